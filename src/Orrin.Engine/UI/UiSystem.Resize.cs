namespace Orrin.Engine.UI;

public sealed partial class UiSystem
{
    private int _seenWidth = -1, _seenHeight = -1;

    /// <summary>
    /// Raised with the new width and height in the frame the screen changes size, after the canvases
    /// were laid out for it and before the pointer is routed; the first frame's size is no change.
    /// </summary>
    public event Action<float, float>? Resized;

    private void NotifyResize(IPlatformBackend backend)
    {
        int w = backend.ScreenWidth, h = backend.ScreenHeight;
        if (w == _seenWidth && h == _seenHeight) return;
        bool first = _seenWidth < 0;
        _seenWidth = w;
        _seenHeight = h;
        if (first || Resized is not { } handlers) return;
        // One failing handler must not keep the others from hearing of the new size.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<float, float>)d)(w, h); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        // What the handlers changed is placed before the pointer is routed.
        Layout();
    }
}
