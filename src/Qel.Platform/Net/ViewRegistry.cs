namespace Qel.Platform.Net;

/// <summary>The views of one engine by id.</summary>
public sealed class ViewRegistry
{
    readonly Dictionary<int, NetworkView> _views = new();

    public int Count => _views.Count;

    public NetworkView? Find(int viewId)
    {
        if (!_views.TryGetValue(viewId, out var v)) return null;
        if (!v.IsDestroyed) return v;
        _views.Remove(viewId);
        return null;
    }

    public IEnumerable<NetworkView> All => _views.Values.Where(v => !v.IsDestroyed).ToArray();

    /// <summary>False when another live view holds the id already: the first holder keeps it, so an object
    /// that wakes up claiming a fixed id (a second level loader) cannot take over the first one's calls.</summary>
    internal bool Register(NetworkView view)
    {
        if (view.ViewId == 0) return false;
        if (Find(view.ViewId) is { } holder && !ReferenceEquals(holder, view))
        {
            Core.Log.Warn($"network: view id {view.ViewId} is taken by \"{holder.GameObject.Name}\"; \"{view.GameObject.Name}\" does not get it");
            return false;
        }
        _views[view.ViewId] = view;
        return true;
    }

    internal void Unregister(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var v) && ReferenceEquals(v, view)) _views.Remove(view.ViewId);
    }

    internal static int OwnerOfAllocated(int viewId) => viewId >= NetworkView.FirstAllocatedId ? (viewId >> 20) - 1 : 0;

    internal static int BlockStart(int player) => (player + 1) << 20;
}
