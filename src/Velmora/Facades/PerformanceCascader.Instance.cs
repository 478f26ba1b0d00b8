/*
 * Creates the cascader on first access and keeps it in the run state of the running world, so each
 * run has its own.
 */
using Velmora.Engine;

namespace Velmora;

public sealed partial class PerformanceCascader
{
    public static PerformanceCascader Instance
    {
        get
        {
            var holder = World.Running.RunState.Get<Holder>();
            if (holder.Instance is null)
            {
                // Stored before Initialise, so a read of Instance during that call gets this
                // object, not a second one.
                holder.Instance = new PerformanceCascader();
                holder.Instance.Initialise();
            }
            return holder.Instance;
        }
    }
}
