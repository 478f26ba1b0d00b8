using System.Collections;
using Velmora.Engine;

/// <summary>
/// What the two rows of sticks share: when they start, each direct child moves sideways by up to
/// <see cref="xOffset"/> and its first child gets an animator that, after a random delay of up to
/// <see cref="timeDelayRange"/> seconds, plays the controller's first clip from that far into it.
/// </summary>
public abstract class StickRow : Component
{
    public AnimatorController? controller;
    public float xOffset = 0.3f;
    public float timeDelayRange = 0.3f;

    /// <summary>Whether the sticks' animators stand still while unseen.</summary>
    protected abstract AnimatorCullingMode Culling { get; }

    protected override void OnFirstRun()
    {
        var random = SceneObject.World.Random;
        foreach (var child in Transform.Children.ToArray())
        {
            var position = child.LocalPosition;
            child.LocalPosition = position with { X = position.X + random.Range(-xOffset, xOffset) };
            float delay = random.Range(0, timeDelayRange);
            if (child.ChildCount == 0)
            {
                continue;
            }
            var animator = child.GetChild(0).SceneObject.AddComponent<Animator>();
            animator.CullingMode = Culling;
            StartRoutine(StartLater(animator, delay));
        }
    }

    private IEnumerator StartLater(Animator animator, float delay)
    {
        yield return new WaitSeconds(delay);
        animator.Controller = controller;
        if (controller is { Clips.Count: > 0 } && !animator.IsDestroyed)
        {
            animator.Play(controller.Clips[0].Name, 0, delay);
        }
    }
}
