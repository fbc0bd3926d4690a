namespace Quorvale.Game.Persistence;

/// <summary>The settings file's record: the settings screen's three switches. A new one is all off.</summary>
public record struct SettingsData
{
    public const string ClassName = "SettingsData";
    internal static readonly string[] MemberNames = ["soundActive", "enlargedCardFaceActive", "autoFlipActive"];

    /// <summary>Sound switch.</summary>
    public bool SoundActive { get; set; }

    /// <summary>Extra-jokers switch (stored under the key "EnlargedCards").</summary>
    public bool ExtraJokersActive { get; set; }

    /// <summary>Flip-completed-columns switch.</summary>
    public bool AutoFlipActive { get; set; }

    public SettingsData(bool soundActive, bool enlargedCardFaceActive, bool autoFlipActive)
    {
        this.SoundActive = soundActive;
        this.ExtraJokersActive = enlargedCardFaceActive;
        this.AutoFlipActive = autoFlipActive;
    }

    /// <summary>The file's bytes for this record.</summary>
    public readonly byte[] ToBytes() => NrbfRecord.Write(ClassName, MemberNames, NrbfRecord.PrimitiveBoolean,
        [Bit(SoundActive), Bit(ExtraJokersActive), Bit(AutoFlipActive)]);

    /// <summary>Reads the file's bytes; false, with the reason, when they are not one such record.</summary>
    public static bool TryParse(byte[] bytes, out SettingsData data, out string problem)
    {
        data = default;
        var values = NrbfRecord.TryRead(bytes, ClassName, MemberNames, NrbfRecord.PrimitiveBoolean, out problem);
        if (values == null) return false;
        data = new SettingsData(values[0] == 1, values[1] == 1, values[2] == 1);
        return true;
    }

    private static byte Bit(bool b) => b ? (byte)1 : (byte)0;
}
