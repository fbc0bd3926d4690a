using System.Numerics;

namespace Quorvale.Engine;

/// <summary>Lays its object's children out in one row of equal cells, the first cell at the object's
/// own position, each next one <see cref="CellWidth"/> further right.</summary>
public sealed class GridPanel : Behaviour
{
    public float CellWidth { get; set; } = 100;

    public void Layout()
    {
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.LocalPosition = new Vector3(i * CellWidth, 0, c.LocalPosition.Z);
        }
    }

    protected internal override void Awake() => Layout();
}
