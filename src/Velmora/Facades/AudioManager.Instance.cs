using Velmora.Engine;

namespace Velmora;

public sealed partial class AudioManager
{
    /// <summary>The running world's one manager: found in the scene or created on first use; null once the service ended.</summary>
    public static AudioManager? Instance
    {
        get
        {
            if (World.Current is not { HasQuit: false } world)
            {
                return null;
            }
            var slot = SlotOf(world);
            if (!slot.isRunning)
            {
                return null;
            }
            if (IsNullOrDestroyed(slot.instance))
            {
                slot.instance = world.FindComponent<AudioManager>();
            }
            if (slot.instance is null)
            {
                // Adding the component runs its creation step, which records the instance.
                new SceneObject(world, nameof(AudioManager)).AddComponent<AudioManager>();
            }
            return slot.instance;
        }
    }
}
