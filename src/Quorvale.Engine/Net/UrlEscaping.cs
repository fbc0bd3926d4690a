using System.Text;

namespace Quorvale.Engine.Net;

public static class UrlEscaping
{
    /// <summary>Form-style escaping: UTF-8 bytes, letters and digits unchanged, a space as "+",
    /// every other byte as "%" and two upper-case hex digits.</summary>
    public static string FormEscape(string text)
    {
        var sb = new StringBuilder(text.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9')
                sb.Append((char)b);
            else if (b == (byte)' ')
                sb.Append('+');
            else
                sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
