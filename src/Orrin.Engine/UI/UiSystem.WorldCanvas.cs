namespace Orrin.Engine.UI;

public sealed partial class UiSystem
{
    private readonly List<Canvas> _worldCanvases = new();
    private readonly Dictionary<Canvas, List<IUiPaintable>> _worldDrawLists = new(ReferenceEqualityComparer.Instance);

    /// <summary>The active world-space canvases, in sort order, as of the last layout.</summary>
    public IReadOnlyList<Canvas> WorldCanvases => _worldCanvases;

    // World canvases lay out at one pixel per canvas unit in their own rectangle; the pointer does not reach them.
    private void LayoutWorldCanvases()
    {
        _worldCanvases.Clear();
        for (int i = 0; i < _ordered.Count; i++)
        {
            var canvas = _ordered[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsWorldSpace) continue;
            _worldCanvases.Add(canvas);
            if (!_worldDrawLists.TryGetValue(canvas, out var list)) _worldDrawLists[canvas] = list = new List<IUiPaintable>();
            list.Clear();
            int drawFrom = _drawList.Count, hitFrom = _hitList.Count;
            canvas.CurrentScale = 1f;
            LayoutObject(canvas.SceneObject, new ScreenRect(0, 0, canvas.WorldSize.X, canvas.WorldSize.Y), 1f, root: true, forced: null);
            for (int k = drawFrom; k < _drawList.Count; k++) list.Add(_drawList[k]);
            _drawList.RemoveRange(drawFrom, _drawList.Count - drawFrom);
            _hitList.RemoveRange(hitFrom, _hitList.Count - hitFrom);
        }
        if (_worldDrawLists.Count > _worldCanvases.Count)
            foreach (var gone in _worldDrawLists.Keys.Where(c => !_worldCanvases.Contains(c)).ToList()) _worldDrawLists.Remove(gone);
    }

    /// <summary>Paints one world-space canvas in canvas units; the backend has set up the matrix that places it.</summary>
    public void PaintWorldCanvas(Canvas canvas, IUiPainter painter)
    {
        if (!_worldDrawLists.TryGetValue(canvas, out var list)) return;
        for (int i = 0; i < list.Count; i++) list[i].PrepareGlyphs(painter);
        painter.FlushGlyphRequests();
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Paint(painter); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
