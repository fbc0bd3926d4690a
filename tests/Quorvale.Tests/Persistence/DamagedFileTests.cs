/*
 * Each test encodes one good record, has Mutator derive file number i from it, writes that over
 * the only data file in a temporary folder and reads it back through the production reader. The
 * outcome splits the loop: a file read as Ok must still be a well-formed record, while a damaged
 * one must leave the reader's own values alone. The first damaged files also go through a save,
 * which has to set the bad file aside and write a fresh one. Every pass must end with just the
 * data file in the folder, since the next pass asserts that.
 */
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Randomness;
using Quorvale.Engine.Storage;
using Quorvale.Game.Persistence;

namespace Quorvale.Tests.Persistence;

/// <summary>
/// Thousands of files made from good ones by seeded mutations (bit flips, truncations, insertions,
/// overwritten bytes, wrong class names, wrong member types) go through both readers: nothing
/// throws, reading changes no file, and a damaged file survives the next save under a new name.
/// </summary>
public class DamagedFileTests
{
    /// <summary>
    /// Mutator picks the mutation by i % 6, so 3000 files give 500 of each of the six sorts.
    /// </summary>
    private const int FilesPerKind = 3000;
    /// <summary>
    /// Caps the slower save half of the loop; later damaged files are only read.
    /// </summary>
    private const int SavesChecked = 150;
    /// <summary>
    /// A fixed clock handed to the code under test, so that runs do not depend on the time of day.
    /// </summary>
    private static readonly DateTime Now = new(2024, 5, 6, 7, 8, 9);

    /// <summary>
    /// Names and order must match what the production writer emits, because Mutator passes them to
    /// NrbfRecord.Write and counts them to find the type bytes.
    /// </summary>
    private static readonly string[] StatsMembers = ["gamesPlayed", "gamesWon", "pilesCompleted", "totalBooks", "totalRuns"];
    private static readonly string[] SettingsMembers = ["soundActive", "enlargedCardFaceActive", "autoFlipActive"];

    /// <summary>
    /// Offsets are counted back from the end of the good record, which closes with one binary type
    /// byte per member, one primitive type byte per member, a four-byte library id, valueBytes of
    /// values and a one-byte end mark.
    /// </summary>
    private sealed class Mutator(int seed, byte[] good, string className, string[] members, byte primitiveType, int valueBytes)
    {
        /// <summary>
        /// One generator serves all files, so file i depends on every draw before it: adding or
        /// reordering a draw changes all later files.
        /// </summary>
        private readonly SeededRandom _random = new(seed);

        /// <summary>
        /// Gives 0 to n - 1; n must be positive. The remainder is taken unsigned, so the result
        /// cannot be negative.
        /// </summary>
        private int Next(int n) => (int)(_random.NextUInt() % (uint)n);

        public byte[] Make(int i)
        {
            // Works on a copy because the same good array is the starting point of every file.
            var b = (byte[])good.Clone();
            switch (i % 6)
            {
                case 0:
                    // Flips one to three bits. Two flips can hit the same bit and cancel out, so
                    // the result may equal the good file.
                    for (int k = Next(3); k >= 0; k--) b[Next(b.Length)] ^= (byte)(1 << Next(8));
                    return b;
                case 1:
                    // The length drawn is 0 to Length - 1, so the file is always shorter and may
                    // be empty.
                    return b[..Next(b.Length)];
                case 2:
                    {
                        var list = new List<byte>(b);
                        // Inserts one to four bytes; the + 1 lets a byte land after the last one
                        // as well.
                        for (int k = Next(4); k >= 0; k--) list.Insert(Next(list.Count + 1), (byte)Next(256));
                        return list.ToArray();
                    }
                case 3:
                    // The new byte may happen to equal the old one, which leaves a good file.
                    b[Next(b.Length)] = (byte)Next(256);
                    return b;
                case 4:
                    {
                        string[] names = ["SettingsData", "PlayerStatData", "PlayerStatData2", "playerstatdata", "", "System.Int32", "Quorvale.PlayerStatData", new string('X', 200)];
                        var name = names[Next(names.Length)];
                        // The list holds both real class names; an added "s" keeps the right one
                        // from being written, which would make a valid file.
                        if (name == className) name += "s";
                        return NrbfRecord.Write(name, members, primitiveType, good.AsSpan(good.Length - 1 - valueBytes, valueBytes));
                    }
                default:
                    {
                        // Index of the first primitive type byte; the binary type bytes lie just
                        // before it. For statistics the record has 147 bytes, so 147 - 1 - 20 - 4
                        // - 5 = 117, with binary types from 112.
                        int primitiveTypes = good.Length - 1 - valueBytes - 4 - members.Length;
                        int at = Next(2) == 0 ? primitiveTypes - members.Length + Next(members.Length) : primitiveTypes + Next(members.Length);
                        byte was = b[at];
                        while (b[at] == was) b[at] = (byte)Next(19);
                        return b;
                    }
            }
        }
    }

    [Fact]
    public void Mutated_statistics_files_never_crash_never_change_and_survive_the_next_update()
    {
        using var folder = new TempFolder();
        var path = StatsManager.PathIn(folder.Path);
        var good = new PlayerStatData(123, 45, 678, 90, 12).ToBytes();
        var mutator = new Mutator(2024, good, "PlayerStatData", StatsMembers, 0x08, 20);
        int damaged = 0, saved = 0;

        for (int i = 0; i < FilesPerKind; i++)
        {
            var bytes = mutator.Make(i);
            File.WriteAllBytes(path, bytes);
            var holder = new StatsManager(folder.Path, new Log(), () => Now);
            // A marker no file supplies by default: it must survive a damaged read.
            holder.GamesPlayed = -77;

            var result = holder.RetrieveStats();

            Assert.Equal(bytes, File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(folder.Path));
            if (result == StatsReadResult.Ok)
            {
                // Only a change that leaves a well-formed record can pass: the same length, canonical bytes.
                Assert.Equal(good.Length - 8 + bytes[22], bytes.Length);
                // Byte 22 is the length of the library name, 8 in a good file, and the first 31
                // bytes are the header and library record. If those are untouched, encoding the
                // values read must give back the same file; otherwise a different library name
                // would make the comparison fail.
                if (bytes.AsSpan(0, 31).SequenceEqual(good.AsSpan(0, 31)))
                    Assert.Equal(bytes, new PlayerStatData(holder.GamesPlayed, holder.GamesWon, holder.ColumnsCompleted, holder.TotalSets, holder.TotalRuns).ToBytes());
                continue;
            }
            Assert.Equal(StatsReadResult.Damaged, result);
            Assert.Equal(-77, holder.GamesPlayed);
            damaged++;
            if (saved >= SavesChecked) continue;

            holder.CurrentColumnsCompleted = 2;
            // The fresh record counts this one game and its two columns; the -77 still in the
            // holder must not leak into it.
            Assert.Equal(StatsUpdateResult.StartedAfresh, holder.UpdateStats());
            Assert.Equal(bytes, File.ReadAllBytes(holder.KeptAsidePath!));
            Assert.Equal(DataFileState.Ok, StatsManager.ReadFile(folder.Path, out var fresh, out _));
            Assert.Equal(new PlayerStatData(1, 0, 2, 0, 0), fresh);
            // Clears the folder for the next pass, whose Assert.Single would otherwise find two
            // files.
            File.Delete(holder.KeptAsidePath!);
            saved++;
        }

        // Guards the test itself: more than 2250 of 3000 files must be damaged, or the mutations
        // have become too mild to prove much.
        Assert.True(damaged > FilesPerKind * 3 / 4, $"only {damaged} of {FilesPerKind} mutations were damaged");
        Assert.Equal(SavesChecked, saved);
    }

    [Fact]
    public void Mutated_settings_files_never_crash_never_change_and_survive_the_next_save()
    {
        using var folder = new TempFolder();
        var path = SettingsFile.PathIn(folder.Path);
        var good = new SettingsData(true, false, true).ToBytes();
        var mutator = new Mutator(5150, good, "SettingsData", SettingsMembers, 0x01, 3);
        var prefs = new Preferences();
        int damaged = 0, saved = 0;

        for (int i = 0; i < FilesPerKind; i++)
        {
            var bytes = mutator.Make(i);
            File.WriteAllBytes(path, bytes);
            var file = new SettingsFile(folder.Path, new Log(), () => Now);

            var loaded = file.Load(out var state);
            // Runs before the byte comparison, so this second reader is also held to leaving the
            // file alone. It must answer false for readable and damaged files alike.
            bool readersSeeAFile = SettingsReaders.ColumnSoundWhenCreated(prefs, folder.Path) == false;

            Assert.Equal(bytes, File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(folder.Path));
            Assert.True(readersSeeAFile);
            if (state == DataFileState.Ok)
            {
                Assert.Equal(good.Length - 8 + bytes[22], bytes.Length);
                if (bytes.AsSpan(0, 31).SequenceEqual(good.AsSpan(0, 31))) Assert.Equal(bytes, loaded!.Value.ToBytes());
                continue;
            }
            Assert.Equal(DataFileState.Damaged, state);
            Assert.Null(loaded);
            damaged++;
            if (saved >= SavesChecked) continue;

            Assert.True(file.Save(new SettingsData(false, true, false), prefs));
            Assert.Equal(bytes, File.ReadAllBytes(file.KeptAsidePath!));
            Assert.Equal(new SettingsData(false, true, false), new SettingsFile(folder.Path, new Log()).Load());
            File.Delete(file.KeptAsidePath!);
            saved++;
        }

        Assert.True(damaged > FilesPerKind * 3 / 4, $"only {damaged} of {FilesPerKind} mutations were damaged");
        Assert.Equal(SavesChecked, saved);
    }
}
