using System.Numerics;
using Quorvale.Engine.Core;

namespace Quorvale.Engine.UI;

/// <summary>Lays its object's children out in one row of equal cells, the first cell at the object's
/// own position, each next one <see cref="CellWidth"/> further right. Lays out again by itself when
/// children come or go or the cell width changes.</summary>
public sealed class GridPanel : Behaviour
{
    private int _laidOutCount = -1;
    private float _laidOutWidth = float.NaN;

    public float CellWidth { get; set; } = 100;

    public void Layout()
    {
        _laidOutCount = GameObject.Children.Count;
        _laidOutWidth = CellWidth;
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.LocalPosition = new Vector3(i * CellWidth, 0, c.LocalPosition.Z);
        }
    }

    protected internal override void Awake() => Layout();

    protected internal override void Update()
    {
        if (GameObject.Children.Count != _laidOutCount || CellWidth != _laidOutWidth) Layout();
    }
}
