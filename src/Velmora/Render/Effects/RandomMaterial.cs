using Velmora.Engine;

/// <summary>Gives each active mesh renderer under its object one of two materials at random when it starts.</summary>
public sealed class RandomMaterial : Component
{
    public Material? matA;
    public Material? matB;

    protected override void OnFirstRun()
    {
        var random = SceneObject.World.Random;
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            renderer.SharedMaterial = random.Value > 0.5f ? matA : matB;
        }
    }
}
