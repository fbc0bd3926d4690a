using System.Globalization;

namespace Quorvale.Game.Persistence;

/// <summary>How often the player reached par: of the finished games whose par is known, those
/// that completed as many columns as their deal allowed.</summary>
public readonly record struct ParRecord(int Reached, int Known)
{
    public static ParRecord Of(IReadOnlyList<FinishedGame> games)
    {
        int reached = 0, known = 0;
        for (int i = 0; i < games.Count; i++)
        {
            if (games[i].Par == null) continue;
            known++;
            if (games[i].ReachedPar) reached++;
        }
        return new ParRecord(reached, known);
    }

    /// <summary>"7 of 9 games", or "no games yet" while no game has a known par.</summary>
    public string Text => Known == 0
        ? "no games yet"
        : Reached.ToString(CultureInfo.InvariantCulture) + " of " + Known.ToString(CultureInfo.InvariantCulture) + (Known == 1 ? " game" : " games");
}
