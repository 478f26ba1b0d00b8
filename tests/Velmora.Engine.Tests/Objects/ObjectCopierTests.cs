/*
 * Checks how ObjectCopier treats references when it copies an object with its children. A
 * reference to something inside the copied tree must lead to its counterpart in the copy, while
 * one to an outside object stays as it is.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class ObjectCopierTests
{
    [Fact]
    public void A_copy_points_into_itself_and_keeps_references_outside()
    {
        using var host = new HeadlessHost();
        host.Start();
        var outside = new SceneObject("Outside");
        var original = new SceneObject("Card");
        original.Layer = 3;
        var child = new SceneObject("Icon");
        child.Transform.SetParent(original.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var linker = original.AddComponent<Linker>();
        linker.Inner = child.AddComponent<TemplateButton>();
        linker.Outer = outside;
        // Mixes both kinds in one array, so elements have to be decided one by one.
        linker.All = [child, outside];
        linker.Inner.Label = "icon";

        var copy = ObjectCopier.Copy(original, null);

        var copiedChild = copy.Transform.Find("Icon")!;
        var copiedLinker = copy.GetComponent<Linker>()!;
        Assert.Equal(3, copy.Layer);
        Assert.Equal(new Vector3(1, 0, 0), copiedChild.LocalPosition);
        Assert.Same(copiedChild.SceneObject.GetComponent<TemplateButton>(), copiedLinker.Inner);
        Assert.Equal("icon", copiedLinker.Inner!.Label);
        Assert.True(copiedLinker.Inner.WasCreated);
        Assert.Same(outside, copiedLinker.Outer);
        Assert.Equal([copiedChild.SceneObject, outside], copiedLinker.All);
        // The source array keeps its own child, so the copy must have received a separate array.
        Assert.Equal([child, outside], linker.All);
    }

    /// <summary>
    /// Holds a component reference, an object reference and an array, the three shapes the test
    /// follows.
    /// </summary>
    public sealed class Linker : Component
    {
        public TemplateButton? Inner;
        public SceneObject? Outer;
        public SceneObject[] All = [];
    }
}
