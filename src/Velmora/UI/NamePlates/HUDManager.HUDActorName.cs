using Velmora.Engine;

namespace Framework.HUD;

public sealed partial class HUDManager
{
    /// <summary>One user's 3D plate and the transform it follows.</summary>
    public sealed class HUDActorName
    {
        public string uid = "";

        public Actor3DName? actor3DName;

        /// <summary>The transform the plate follows.</summary>
        public Transform? targetTransform;

        public bool Active;

        /// <summary>Empties the record and its plate for reuse.</summary>
        internal void Clear()
        {
            uid = "";
            if (!Component.IsNullOrDestroyed(actor3DName))
            {
                actor3DName!.Clear();
            }
            targetTransform = null;
            Active = false;
        }
    }
}
