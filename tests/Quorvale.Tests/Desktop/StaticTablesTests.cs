using System.Runtime.CompilerServices;
using Quorvale.Desktop.Rendering;

namespace Quorvale.Tests.Desktop;

/// <summary>The desktop's static tables build without a window: a table that reads another one
/// written after it starts with a null and the whole type fails on first use, in the window only.</summary>
public class StaticTablesTests
{
    [Fact]
    public void The_font_faces_static_tables_build()
    {
        var error = Record.Exception(() => RuntimeHelpers.RunClassConstructor(typeof(FontFace).TypeHandle));
        Assert.Null(error);
    }
}
