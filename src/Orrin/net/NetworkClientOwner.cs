using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Ties network clients to a scene object's life: when the object is destroyed (with its scene, or
/// at shutdown) or the application quits, every owned client is disposed (threads stopped, socket
/// closed) and its handlers cleared, so no script function stays reachable through it. A client
/// that must outlive scene changes belongs to an owner on an object kept across scenes.
/// Without an owner, whoever creates a client disposes it; its threads are background threads
/// and never hold the process open.
/// </summary>
public sealed class NetworkClientOwner : SceneComponent
{
    private readonly List<NetworkBase> mClients = new();

    public IReadOnlyList<NetworkBase> Clients => mClients;

    /// <summary>The owner on <paramref name="sceneObject"/> (added if missing), now owning <paramref name="client"/>.</summary>
    public static NetworkClientOwner Attach(SceneObject sceneObject, NetworkBase client)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var owner = sceneObject.GetComponent<NetworkClientOwner>() ?? sceneObject.AddComponent<NetworkClientOwner>();
        owner.Own(client);
        return owner;
    }

    public void Own(NetworkBase client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (!mClients.Contains(client)) mClients.Add(client);
    }

    /// <summary>Stops owning <paramref name="client"/> without disposing it.</summary>
    public bool Release(NetworkBase client) => mClients.Remove(client);

    protected override void OnApplicationQuit() => DisposeClients();

    protected override void OnDestroyed() => DisposeClients();

    private void DisposeClients()
    {
        foreach (var client in mClients)
        {
            try
            {
                client.Dispose();
            }
            catch (Exception e)
            {
                Logger.LogError("Dispose network client err : " + e.Message);
            }
            client.ClearHandlers();
        }
        mClients.Clear();
    }
}
