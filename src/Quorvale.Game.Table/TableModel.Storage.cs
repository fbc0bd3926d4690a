/*
 * Turns a table into bytes and back, and checks that a loaded table is consistent. WriteTo puts
 * the fields out in a fixed order, and ReadFrom takes them back in that same order, dealing a
 * table from the stored deal order and then overwriting its state. ReadFrom rebuilds the card
 * locations from what it loaded and hands the table out when CheckWhole finds nothing wrong;
 * otherwise the caller gets null and a reason. ToBytes and FromBytes wrap the pair for byte
 * arrays.
 */
using System.Text;

namespace Quorvale.Game.Table;

/// <summary>The table written to and read from bytes without loss, and the check that every card
/// is in exactly one place.</summary>
public sealed partial class TableModel
{
    private const uint Magic = 0x4254_5651; // "QVTB" little-endian
    /// <summary>
    /// ReadFrom accepts exactly this number. The fields carry no tags, so a change to their order
    /// or width in WriteTo needs a matching change in ReadFrom and a new number here, or older
    /// bytes would be read shifted.
    /// </summary>
    private const int FormatVersion = 1;

    /// <summary>
    /// DrawPending, HasEnded and EndAsked are not among the bytes; ReadFrom gets the first as an
    /// argument.
    /// </summary>
    public void WriteTo(BinaryWriter w)
    {
        w.Write(Magic);
        w.Write(FormatVersion);
        // The puzzle as the table knows it from its deal; the replay mark travels with the saved game.
        w.Write(Puzzle.Kind == PuzzleKind.Daily);
        w.Write(Puzzle.Seed);
        w.Write(DealtOn);
        w.Write(_order.Length);
        foreach (var slot in _order) w.Write(slot);
        // No column lengths are written: the reader gets the column sizes from dealing the stored
        // order again.
        foreach (var column in _columns)
            foreach (var card in column) w.Write(card);
        w.Write(_pileCount);
        w.Write(_drawn);
        w.Write(_discards.Count);
        foreach (var card in _discards) w.Write(card);
        foreach (var n in _seen) w.Write(n);
        foreach (var b in _books)
        {
            w.Write(b.Solved);
            w.Write(b.Sets);
            w.Write(b.Runs);
            w.Write(b.Order.Length);
            foreach (var card in b.Order) w.Write(card);
        }
    }

    /// <summary>Reads a table written by <see cref="WriteTo"/>; null, with the reason, for bytes that
    /// are not a whole, consistent table. <paramref name="puzzle"/> is the identity its game names
    /// (the bytes hold its kind and seed, which must agree), <paramref name="drawPending"/> whether
    /// the draw after a swap was still to come; without a puzzle the bytes' own kind and seed are taken.</summary>
    public static TableModel? ReadFrom(BinaryReader r, out string problem, PuzzleIdentity? puzzle = null, bool drawPending = false)
    {
        try
        {
            if (r.ReadUInt32() != Magic) { problem = "not a saved table"; return null; }
            int version = r.ReadInt32();
            if (version != FormatVersion) { problem = $"table format {version} is not known"; return null; }
            bool daily = r.ReadBoolean();
            int seed = r.ReadInt32();
            string dealtOn = r.ReadString();
            var kind = daily ? PuzzleKind.Daily : PuzzleKind.Random;
            // Only kind and seed can be compared, as the bytes hold nothing else of the identity;
            // a match keeps the caller's puzzle with its other fields.
            if (puzzle is { } named && (named.Kind != kind || named.Seed != seed)) { problem = "the table was dealt for another puzzle"; return null; }
            var identity = puzzle ?? new PuzzleIdentity(kind, seed, null, false);
            int count = r.ReadInt32();
            // Checked before the count sizes an array, so a damaged number cannot ask for a huge
            // or negative one.
            if (count != DeckSlots.SlotCount(false) && count != DeckSlots.SlotCount(true)) { problem = $"{count} cards"; return null; }
            var order = ReadCards(r, count, count);
            if (order.Distinct().Count() != count) { problem = "the deal order repeats a card"; return null; }
            // Dealing gives columns, seen counts and books their right lengths; the loops below
            // rely on those lengths and replace the contents.
            var table = Deal(order, identity, dealtOn);
            table.DrawPending = drawPending;
            foreach (var column in table._columns)
                for (int j = 0; j < column.Length; j++) column[j] = ReadCard(r, count);
            table._pileCount = r.ReadInt32();
            // The unsigned comparison also refuses negative counts: -1 becomes 4294967295, far
            // above the limit.
            if ((uint)table._pileCount > (uint)(count - DealLayout.DealtCards)) { problem = $"pile count {table._pileCount}"; return null; }
            table._drawn = ReadCard(r, count);
            int discards = r.ReadInt32();
            if ((uint)discards > (uint)count) { problem = "too many discards"; return null; }
            table._discards.Clear();
            table._discards.AddRange(ReadCards(r, discards, count));
            for (int i = 0; i < table._seen.Length; i++) table._seen[i] = r.ReadInt32();
            for (int c = 0; c < table._books.Length; c++)
            {
                bool solved = r.ReadBoolean();
                int sets = r.ReadInt32(), runs = r.ReadInt32(), n = r.ReadInt32();
                // A book order may be shorter than its column, since MarkSolved accepts a subset
                // of the column's cards.
                if ((uint)n > (uint)table._columns[c].Length) { problem = "a book order longer than its column"; return null; }
                table._books[c] = new ColumnBooks(solved, sets, runs, ReadCards(r, n, count));
            }
            // Needs a seekable stream in which the table comes last.
            if (r.BaseStream.Position != r.BaseStream.Length) { problem = "bytes after the table"; return null; }
            // Must come before CheckWhole, which compares the location index with the columns,
            // discards and pile just loaded.
            table.RebuildLocations();
            problem = table.CheckWhole() ?? "";
            return problem.Length == 0 ? table : null;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException or DecoderFallbackException)
        {
            // Short input ends in EndOfStreamException, a card number out of range in the
            // FormatException of ReadCard, and bad text in DecoderFallbackException when the
            // reader's encoding is strict, as in FromBytes.
            problem = "cut short or damaged: " + e.Message;
            return null;
        }
    }

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken; leaveOpen keeps the stream
        // usable for that.
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true)) WriteTo(w);
        return stream.ToArray();
    }

    public static TableModel? FromBytes(byte[] bytes, out string problem, PuzzleIdentity? puzzle = null, bool drawPending = false)
    {
        // The second argument makes invalid UTF-8 throw, so a damaged date string is reported
        // instead of being read with replacement characters.
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false, true));
        return ReadFrom(r, out problem, puzzle, drawPending);
    }

    /// <summary>Null when every card is in exactly one place and the counts agree; else what is wrong.</summary>
    public string? CheckWhole()
    {
        if ((uint)_pileCount > (uint)(_order.Length - DealLayout.DealtCards)) return $"pile count {_pileCount}";
        // One tally per card, raised for each place that holds it. A lost card ends at 0, and one
        // lying both in a column and among the discards at 2; both fail below.
        var places = new int[_slots.Length];
        foreach (var column in _columns)
            foreach (var card in column)
            {
                if ((uint)card >= (uint)places.Length) return $"card {card} in a column is not a card";
                places[card]++;
            }
        for (int i = 0; i < _pileCount; i++) places[PileCard(i)]++;
        if (_drawn != NoCard)
        {
            if ((uint)_drawn >= (uint)places.Length) return $"drawn card {_drawn} is not a card";
            places[_drawn]++;
        }
        foreach (var card in _discards)
        {
            if ((uint)card >= (uint)places.Length) return $"discarded card {card} is not a card";
            places[card]++;
        }
        for (int card = 0; card < places.Length; card++)
            if (places[card] != 1) return $"card {card} ({CardNotation.Format(ValueOf(card), SuitOf(card))}) is in {places[card]} places";
        // The tallies show where the cards lie; this shows that the index, which Locate's callers
        // depend on, agrees.
        for (int card = 0; card < places.Length; card++)
            if (!LocationHolds(card)) return $"card {card} is not where the table's index says ({_where[card]})";
        // Seen: the dealt cards and every card drawn so far: all but the pile's, which lie at
        // positions 88 up to 87 + the pile count.
        var seen = new int[_seen.Length];
        for (int p = 0; p < _order.Length; p++)
        {
            // With a pile count of 3, positions 88 to 90 are skipped, while 91 onward count as
            // drawn. Drawing shrinks the pile from its high end, and later swaps or discards leave
            // the seen counts alone.
            if (p >= DealLayout.DealtCards && p < DealLayout.DealtCards + _pileCount) continue;
            seen[DealLayout.CountIndex(ValueOf(_order[p]))]++;
        }
        if (!seen.AsSpan().SequenceEqual(_seen)) return "the seen counts do not match the cards dealt and drawn";
        for (int c = 0; c < _books.Length; c++)
        {
            var b = _books[c];
            // An unsolved column must have zero sets, zero runs and an empty book order.
            if (!b.Solved && (b.Sets != 0 || b.Runs != 0 || b.Order.Length != 0)) return $"open column {c} has books";
            foreach (var card in b.Order)
                if (Array.IndexOf(_columns[c], card) < 0) return $"column {c}'s books name a card it does not hold";
        }
        return null;
    }

    private bool LocationHolds(int card)
    {
        // The meaning of Spot depends on the place: an index into the column, into the discards,
        // or into the whole deal order for the pile, where it starts at 88. A drawn card has -1
        // for both numbers, so they are not looked at.
        var at = _where[card];
        return at.Place switch
        {
            CardPlace.Column => (uint)at.Column < (uint)_columns.Length && (uint)at.Spot < (uint)_columns[at.Column].Length && _columns[at.Column][at.Spot] == card,
            CardPlace.Drawn => _drawn == card,
            CardPlace.Discards => (uint)at.Spot < (uint)_discards.Count && _discards[at.Spot] == card,
            CardPlace.Pile => at.Spot >= DealLayout.DealtCards && at.Spot < DealLayout.DealtCards + _pileCount && _order[at.Spot] == card,
            _ => false,
        };
    }

    private static int ReadCard(BinaryReader r, int count)
    {
        int card = r.ReadInt32();
        // NoCard passes because an empty drawn-card spot is stored that way.
        if (card != NoCard && (uint)card >= (uint)count) throw new FormatException($"card {card}");
        return card;
    }

    private static int[] ReadCards(BinaryReader r, int n, int count)
    {
        var cards = new int[n];
        for (int i = 0; i < n; i++) cards[i] = ReadCard(r, count);
        return cards;
    }
}
