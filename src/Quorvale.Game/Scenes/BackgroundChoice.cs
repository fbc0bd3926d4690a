using Quorvale.Engine.Rendering;
using Quorvale.Engine.Storage;

namespace Quorvale.Game.Scenes;

/// <summary>The table colours a player can choose on the backgrounds screen, kept as a preference of its own.</summary>
public static class BackgroundChoice
{
    public const string PreferenceKey = "tableBackground";

    public static readonly (string Name, Color4 Colour)[] Choices =
    {
        ("Classic green", Color4.Hex("1f6b45")),
        ("Midnight blue", Color4.Hex("1d3b6a")),
        ("Burgundy", Color4.Hex("6b2335")),
        ("Slate", Color4.Hex("3a4650")),
    };

    public static int CurrentIndex(Preferences prefs)
    {
        int i = prefs.GetInt(PreferenceKey);
        return i >= 0 && i < Choices.Length ? i : 0;
    }

    public static Color4 Current(Preferences prefs) => Choices[CurrentIndex(prefs)].Colour;
}
