namespace Sweepshot.Engine.UI;

/// <summary>Per-scene bookkeeping of the UI: enabled canvases and the scene's event system.</summary>
internal sealed class UiRegistry
{
    private readonly List<Canvas> _canvases = [];
    private int _nextSerial;

    public EventSystem? EventSystem { get; set; }

    public static UiRegistry Of(Scene scene) => scene.Service(static _ => new UiRegistry());

    public void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Serial = _nextSerial++;
        _canvases.Add(c);
    }

    public void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Enabled canvases in drawing order: ascending sort order, then order of enabling. Sorts in place (insertion sort: few canvases, no allocation).</summary>
    public List<Canvas> CanvasesInOrder()
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (!_canvases[i].IsLive) _canvases.RemoveAt(i);
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(_canvases[j], c)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        return _canvases;
    }

    private static bool Later(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Serial > b.Serial;
}
