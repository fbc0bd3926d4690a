using Quorvale.Engine;

namespace Quorvale.Tests.Engine;

/// <summary>Keys pressed with modifiers: a chord is seen with exactly its modifiers, for one frame,
/// and the plain key test still sees the key.</summary>
public sealed class KeyChordTests
{
    [Theory]
    [InlineData(KeyModifiers.Control, true, false, false)]
    [InlineData(KeyModifiers.Control | KeyModifiers.Shift, false, true, false)]
    [InlineData(KeyModifiers.None, false, false, true)]
    public void A_chord_is_seen_with_exactly_its_modifiers_for_one_frame(KeyModifiers held, bool ctrlZ, bool ctrlShiftZ, bool plainZ)
    {
        var seen = new List<(bool CtrlZ, bool CtrlShiftZ, bool PlainZ, bool AnyZ)>();
        using var host = Kit.Boot(s => s.CreateObject("o").AddComponent(new Probe
        {
            OnUpdate = p => seen.Add((p.Runtime.WasKeyPressed(Key.Z, KeyModifiers.Control),
                p.Runtime.WasKeyPressed(Key.Z, KeyModifiers.Control | KeyModifiers.Shift),
                p.Runtime.WasKeyPressed(Key.Z, KeyModifiers.None), p.Runtime.WasKeyPressed(Key.Z))),
        }));
        host.Frame();
        host.PressKey(Key.Z, held);
        host.Frame();
        Assert.Equal((ctrlZ, ctrlShiftZ, plainZ, true), seen[1]);
        Assert.Equal((false, false, false, false), seen[2]);
    }
}
