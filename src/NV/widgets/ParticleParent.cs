using Engine;

namespace NV;

/// <summary>
/// Plays, stops and orders the particle systems of its subtree as one effect. A subtree that
/// carries a particle parent of its own belongs to that one and is left out.
/// </summary>
public sealed class ParticleParent : Behaviour
{
    private List<ParticleSystem>? _systems;
    private List<ParticleSystemRenderer>? _renderers;

    public void Play()
    {
        foreach (var system in Systems) system.Play(withChildren: false);
    }

    public void Stop()
    {
        foreach (var system in Systems) system.Stop(withChildren: false);
    }

    public void Replay()
    {
        Stop();
        Play();
    }

    public void SetRenderersLayer(int layerOrder)
    {
        foreach (var renderer in Renderers) renderer.sortingOrder = layerOrder;
    }

    private List<ParticleSystem> Systems
    {
        get
        {
            if (_systems is not null) return _systems;
            _systems = new List<ParticleSystem>();
            Collect(transform);
            return _systems;
        }
    }

    private List<ParticleSystemRenderer> Renderers =>
        _renderers ??= Systems.Select(s => s.GetComponent<ParticleSystemRenderer>()).OfType<ParticleSystemRenderer>().ToList();

    private void Collect(Transform node)
    {
        if (node != transform && node.GetComponent<ParticleParent>() is not null) return;
        if (node.GetComponent<ParticleSystem>() is { } system) _systems!.Add(system);
        foreach (var child in node.Children) Collect(child);
    }
}
