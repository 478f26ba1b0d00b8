/*
 * Duplicates a scene object and its subtree in two passes. Build creates the objects and
 * components and records each original with its copy; CopyMembers then fills in the members,
 * sending each value through Remap, which looks references up in that record. The record must be
 * complete before the second pass, since a member may refer to an object built later. The copied
 * root stays inactive until the end, so its components are not activated half filled.
 */
using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// Copies a live object tree: names, active flags, layers, tags, local placement, components and
/// their public fields and settable properties. References into the copied tree point at the copies;
/// references elsewhere are kept; arrays and lists are new ones. As with templates, the copy is
/// activated only after every field is set.
/// </summary>
public static class ObjectCopier
{
    /// <summary>A copy of <paramref name="original"/> under <paramref name="parent"/> (at the top of the scene when null), with the original's local placement.</summary>
    public static SceneObject Copy(SceneObject original, Transform? parent)
    {
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"'{original.Name}' has been destroyed.");
        }
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var root = Build(original, null, copies, pairs);
        foreach (var (from, to) in pairs)
        {
            CopyMembers(from, to, copies);
        }
        if (parent is not null)
        {
            // Attached only after Build has finished: if the parent lies inside the original's
            // tree, attaching earlier would change a child list while Build enumerates it.
            root.Transform.SetParent(parent, keepWorldPosition: false);
        }
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private static SceneObject Build(SceneObject original, Transform? parent, Dictionary<object, object> copies, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(original.World, original.Name);
        if (parent is null)
        {
            // A new object starts active, and AddComponent activates at once on an active one.
            // Children are put under this inactive root before they get components, so they stay
            // dormant too.
            copy.SetActive(false);
        }
        else
        {
            copy.Transform.SetParent(parent, keepWorldPosition: false);
            copy.SetActive(original.ActiveSelf);
        }
        copy.Layer = original.Layer;
        copy.Tag = original.Tag;
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        copies[original] = copy;
        // The transform comes with the new object, so it is paired here and skipped in the loop
        // below.
        copies[original.Transform] = copy.Transform;
        foreach (var component in original.Components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }
            var added = copy.AddComponent(component.GetType());
            added.Enabled = component.Enabled;
            copies[component] = added;
            pairs.Add((component, added));
        }
        foreach (var child in original.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                Build(child.SceneObject, copy.Transform, copies, pairs);
            }
        }
        return copy;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<object, object> copies)
    {
        foreach (var member in ComponentMember.All(from.GetType()))
        {
            // Caught per member, so one failing getter or setter is logged and the remaining
            // members are still copied.
            try
            {
                member.Set(to, Remap(member.Get(from), copies));
            }
            catch (Exception e)
            {
                EngineLog.Error($"{from.GetType().Name}.{member.Name} of '{from.Name}' could not be copied: {e.GetBaseException().Message}");
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> copies)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                // With a child inside the tree and a lamp outside it, an array [child, lamp]
                // becomes [copy of child, lamp]. A destroyed component was not built, so a
                // reference to it also stays as it is.
                return copies.GetValueOrDefault(value, value);
            case Array array:
                var newArray = (Array)array.Clone();
                for (int i = 0; i < newArray.Length; i++)
                {
                    newArray.SetValue(Remap(newArray.GetValue(i), copies), i);
                }
                return newArray;
            // Matches List<T> itself only; a class derived from it falls to the default case.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    newList.Add(Remap(item, copies));
                }
                return newList;
            default:
                // Passed on as is: a dictionary or other plain object is shared with the original.
                return value;
        }
    }
}
