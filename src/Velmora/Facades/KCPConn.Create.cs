/*
 * Makes each connection on its own scene object, named KCPConn by default.
 */
using Velmora.Engine;

public partial class KCPConn
{
    public static KCPConn Create(string? name) =>
        new SceneObject(World.Running, string.IsNullOrEmpty(name) ? "KCPConn" : name).AddComponent<KCPConn>();
}
