/*
 * Compares the components the cameras drew this frame with those drawn at the previous call and
 * reports only the differences. Update gathers the current set, hands each component that left or
 * entered it to Set, then swaps the sets, making the current one the next call's baseline.
 */
namespace Velmora.Engine;

/// <summary>
/// Works out after each drawn frame which renderers and particle systems some camera drew, and tells
/// the components of their objects when that changes. Kept per frame list, reusing its sets.
/// </summary>
internal sealed class VisibilityNotices
{
    private HashSet<Component> _visible = [];
    private HashSet<Component> _seen = [];

    public void Update(IReadOnlyList<CameraDraw> cameras)
    {
        // After the swap this still holds the set from two calls ago.
        _seen.Clear();
        foreach (var camera in cameras)
        {
            foreach (var renderer in camera.Renderers)
            {
                _seen.Add(renderer);
            }
            foreach (var system in camera.ParticleSystems)
            {
                _seen.Add(system);
            }
            foreach (var line in camera.Lines)
            {
                _seen.Add(line);
            }
        }
        // With A and B drawn before and B and C now, A gets false here, C gets true below, and B
        // hears nothing.
        foreach (var gone in _visible)
        {
            if (!_seen.Contains(gone))
            {
                Set(gone, false);
            }
        }
        foreach (var come in _seen)
        {
            if (!_visible.Contains(come))
            {
                Set(come, true);
            }
        }
        (_visible, _seen) = (_seen, _visible);
    }

    private static void Set(Component renderer, bool visible)
    {
        switch (renderer)
        {
            case MaterialRenderer r:
                r.IsVisible = visible;
                break;
            case ParticleSystem p:
                p.IsVisible = visible;
                break;
        }
        if (renderer.SceneObject.IsDestroyed)
        {
            return;
        }
        // Notices go out per drawn component, so an object with two renderers can hear false for
        // one while the other is still drawn.
        foreach (var component in renderer.SceneObject.Components)
        {
            try
            {
                component.OnVisibilityChanged(visible);
            }
            catch (Exception e)
            {
                // Caught per component, so one that throws stops neither the remaining notices nor
                // the swap in Update.
                EngineLog.Exception(e);
            }
        }
    }
}
