namespace Orrin.Engine.Web;

/// <summary>Raises <see cref="WebRequest.Completed"/> on the main thread, once per finished request,
/// right after input is sampled each frame.</summary>
internal sealed class WebRequestPump : IEngineSystem
{
    private readonly List<WebRequest> _inFlight = new();

    public static void Track(WebRequest request)
    {
        var engine = Engine.TryCurrent;
        if (engine is null) return;
        var pump = engine.GetSystem<WebRequestPump>();
        if (pump is null)
        {
            pump = new WebRequestPump();
            engine.AddSystem(pump);
        }
        pump._inFlight.Add(request);
    }

    public void AfterInput(Engine engine)
    {
        for (int i = 0; i < _inFlight.Count; i++)
        {
            var r = _inFlight[i];
            if (!r.IsDone) continue;
            _inFlight.RemoveAt(i--);
            r.RaiseCompleted();
        }
    }

    public void BeforeRender(Engine engine) { }
}
