using System.Numerics;
using PebbleTown.Platform.Core;

namespace PebbleTown.Platform.UI;

/// <summary>What a recyclable list shows: how many items, and how a pooled cell shows one of them.</summary>
public interface IRecyclableScrollRectDataSource
{
    int GetItemCount();

    /// <summary>Once per cell, when the pool makes it.</summary>
    void InitCell(RectTransform cell);

    /// <summary>Every time the cell comes to show another item.</summary>
    void SetCell(RectTransform cell, int index);
}

/// <summary>The grid a recyclable list lays its cells out by, held by the list's content.</summary>
public class GridLayoutData : Behaviour
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing = Vector2.Zero;
    public float paddingLeft;
    public float paddingRight;
    public float paddingTop;
    public float paddingBottom;
}

/// <summary>
/// A vertical scroll list over a grid of equal cells where only the rows in view have cells: a cell
/// that scrolls out is handed the item that scrolls in, so a long list costs what the view shows.
/// </summary>
public class RecyclableScrollRect : ScrollRect
{
    /// <summary>The cell template, kept hidden; a swap takes effect at the next reload.</summary>
    public RectTransform? cellTemplate;
    public int columns = 1;

    [NonSerialized] private IRecyclableScrollRectDataSource? _source;
    [NonSerialized] private readonly Dictionary<int, RectTransform> _shown = new();
    [NonSerialized] private readonly Stack<RectTransform> _pool = new();
    [NonSerialized] private int _count;

    public IRecyclableScrollRectDataSource? DataSource => _source;

    /// <summary>The cells that exist and the item each shows.</summary>
    public IReadOnlyDictionary<int, RectTransform> ShownCells => _shown;

    public GridLayoutData? Grid => Content?.GetComponent<GridLayoutData>();

    public void Initialize(IRecyclableScrollRectDataSource source)
    {
        _source = source;
        if (cellTemplate != null) cellTemplate.GameObject.SetActive(false);
        ReloadData();
    }

    /// <summary>Asks the source again for its count and redraws every cell in view.</summary>
    public void ReloadData()
    {
        foreach (var cell in _shown.Values) Park(cell);
        _shown.Clear();
        _count = Math.Max(0, _source?.GetItemCount() ?? 0);
        SizeContent();
        Refresh();
    }

    /// <summary>A new cell template: the pooled cells of the old one go.</summary>
    public void ChangeCellTemplate(RectTransform template)
    {
        foreach (var cell in _shown.Values) Obj.Destroy(cell.GameObject);
        _shown.Clear();
        while (_pool.Count > 0) Obj.Destroy(_pool.Pop().GameObject);
        cellTemplate = template;
        template.GameObject.SetActive(false);
    }

    public void SetColumnCount(int count) => columns = Math.Max(1, count);

    private (Vector2 Cell, Vector2 Spacing, float Left, float Top, float Bottom) Layout()
    {
        var grid = Grid;
        var cell = grid?.cellSize ?? cellTemplate?.SizeDelta ?? new Vector2(100, 100);
        return (cell, grid?.spacing ?? Vector2.Zero, grid?.paddingLeft ?? 0, grid?.paddingTop ?? 0, grid?.paddingBottom ?? 0);
    }

    private int Rows => (_count + Math.Max(1, columns) - 1) / Math.Max(1, columns);

    private void SizeContent()
    {
        if (Content == null) return;
        var l = Layout();
        int rows = Rows;
        float height = l.Top + l.Bottom + (rows > 0 ? rows * l.Cell.Y + (rows - 1) * l.Spacing.Y : 0);
        Content.SizeDelta = new Vector2(Content.SizeDelta.X, height);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Refresh();
    }

    /// <summary>Gives the rows in view their cells, parking the rest.</summary>
    public void Refresh()
    {
        if (_source == null || Content == null || cellTemplate == null) return;
        var l = Layout();
        float rowStep = l.Cell.Y + l.Spacing.Y;
        var view = Viewport ?? GetComponent<RectTransform>();
        if (view == null) return;
        float viewHeight = view.Rect.Height;
        float scrolled = Content.AnchoredPosition.Y;
        int cols = Math.Max(1, columns);
        int first = 0, last = -1;
        if (rowStep > 0 && _count > 0)
        {
            first = Math.Max(0, (int)MathF.Floor((scrolled - l.Top) / rowStep));
            last = Math.Min(Rows - 1, (int)MathF.Ceiling((scrolled + viewHeight - l.Top) / rowStep) - 1);
        }

        int firstIndex = first * cols, lastIndex = Math.Min(_count - 1, (last + 1) * cols - 1);
        foreach (var index in _shown.Keys.ToList())
        {
            if (index >= firstIndex && index <= lastIndex) continue;
            Park(_shown[index]);
            _shown.Remove(index);
        }

        for (int index = firstIndex; index <= lastIndex; index++)
        {
            if (_shown.ContainsKey(index)) continue;
            var cell = Take(out bool made);
            int row = index / cols, col = index % cols;
            cell.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(l.Left + col * (l.Cell.X + l.Spacing.X), -(l.Top + row * rowStep)), l.Cell);
            _shown[index] = cell;
            // A new cell is set up in its place, so an entry animation starts from where it will stay.
            if (made) _source.InitCell(cell);
            _source.SetCell(cell, index);
        }
    }

    private RectTransform Take(out bool made)
    {
        RectTransform cell;
        made = _pool.Count == 0;
        if (!made)
        {
            cell = _pool.Pop();
        }
        else
        {
            cell = Obj.Instantiate(cellTemplate!.GameObject, Content!.Transform, worldPositionStays: false).GetComponent<RectTransform>()!;
        }

        cell.GameObject.SetActive(true);
        return cell;
    }

    private void Park(RectTransform cell)
    {
        cell.GameObject.SetActive(false);
        _pool.Push(cell);
    }
}
