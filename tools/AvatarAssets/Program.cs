/*
 * Generates a set of avatar assets as GLB and JSON files, with all shapes built from boxes. The
 * top-level statements choose names, sizes and colours, and the local functions below do the
 * writing. Bodies and suits are skinned to bones from Skeleton, while head parts are rigid meshes
 * moved into their own space. Each model goes from MeshData through GltfWriter into a fresh
 * ModelRoot and is then saved. Spring bones and their colliders travel as extras on nodes, linked
 * to each other by node name.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Velmora;
using Velmora.Tools.AvatarAssets;

// Writes the sample avatar assets below the asset folder given (the repository's "assets" by default):
// the two base models, a few dress parts per slot, the suits' masks and the hair-colour table.
string root = args.Length > 0 ? args[0] : "assets";
// Shared by the body material and the suit masks, so that both show the same skin. WriteBody
// captures it, so it must be assigned before the first call.
var skin = new Vector4(1f, 0.84f, 0.72f, 1);

WriteBody(root, AvatarParamDefine.FemaleModelPath, height: 0.95f, width: 0.9f, clothes: new Vector4(0.85f, 0.55f, 0.65f, 1));
WriteBody(root, AvatarParamDefine.MaleModelPath, height: 1f, width: 1.05f, clothes: new Vector4(0.35f, 0.42f, 0.55f, 1));

// Box centres and sizes are in the head bone's space, where WriteBody's head box spans x and z
// from -0.11 to 0.11 and y from 0 to 0.24. The side pieces here span 0.103 to 0.133 in x, so they
// stand just outside the head.
WriteHeadPart(root, "Hair", "hair01", AvatarHair.Position, new Vector4(0.9f, 0.9f, 0.9f, 1), ponytail: false,
    [(new Vector3(0, 0.23f, -0.01f), new Vector3(0.25f, 0.07f, 0.25f)), (new Vector3(0, 0.14f, -0.115f), new Vector3(0.25f, 0.2f, 0.04f)),
     (new Vector3(0.118f, 0.15f, -0.02f), new Vector3(0.03f, 0.14f, 0.2f)), (new Vector3(-0.118f, 0.15f, -0.02f), new Vector3(0.03f, 0.14f, 0.2f))]);
WriteHeadPart(root, "Hair", "hair02", AvatarHair.Position, new Vector4(0.9f, 0.9f, 0.9f, 1), ponytail: true,
    [(new Vector3(0, 0.235f, 0), new Vector3(0.25f, 0.06f, 0.25f)), (new Vector3(0, 0.17f, -0.115f), new Vector3(0.25f, 0.14f, 0.04f)),
     (new Vector3(0, 0.22f, 0.11f), new Vector3(0.25f, 0.05f, 0.04f))]);
WriteHeadPart(root, "Headwear", "headwear01", AvatarHair.Position, new Vector4(0.95f, 0.8f, 0.2f, 1), ponytail: false,
    [(new Vector3(0, 0.2f, 0.115f), new Vector3(0.24f, 0.03f, 0.015f)), (new Vector3(0, 0.2f, -0.115f), new Vector3(0.24f, 0.03f, 0.015f)),
     (new Vector3(0.118f, 0.2f, 0), new Vector3(0.015f, 0.03f, 0.24f)), (new Vector3(-0.118f, 0.2f, 0), new Vector3(0.015f, 0.03f, 0.24f))]);
// The brim spans y from 0.25 to 0.27, just above the head's top at 0.24, and the crown rises from
// 0.26 to 0.44, overlapping the brim.
WriteHeadPart(root, "Hat", "hat01", AvatarHat.Position, new Vector4(0.15f, 0.15f, 0.18f, 1), ponytail: false,
    [(new Vector3(0, 0.26f, 0), new Vector3(0.36f, 0.02f, 0.36f)), (new Vector3(0, 0.35f, 0), new Vector3(0.22f, 0.18f, 0.22f))]);
WriteHeadPart(root, "Hat", "hat02", AvatarHat.Position, new Vector4(0.2f, 0.6f, 0.3f, 1), ponytail: false,
    [(new Vector3(0, 0.27f, 0), new Vector3(0.26f, 0.07f, 0.26f)), (new Vector3(0, 0.245f, 0.16f), new Vector3(0.22f, 0.015f, 0.11f))]);

WriteSuit(root, "suit01", new Vector4(0.2f, 0.35f, 0.8f, 1), coat: true);
WriteSuit(root, "suit02", new Vector4(0.8f, 0.2f, 0.25f, 1), coat: false);
WriteMask(root, "suit01", skin);
WriteMask(root, "suit02", skin);
WriteHairColors(root);
Console.WriteLine($"Avatar assets written below '{root}'.");

// The name serves both as the top node's name and, with .glb added, as the file path below the
// folder.
void WriteBody(string folder, string name, float height, float width, Vector4 clothes)
{
    var model = ModelRoot.CreateModel();
    var top = model.UseScene("Scene").CreateNode(name);
    var bones = Skeleton.Build(top, height, width);
    // The collider matches the head box drawn below: the same centre, and a radius of 0.12 against
    // a half width of 0.11.
    AddCollider(bones[Skeleton.Head].CreateNode(Skeleton.HeadCollider), new Vector3(0, 0.12f, 0), 0.12f, 0);
    AddCollider(bones[Skeleton.Spine].CreateNode(Skeleton.SpineCollider), new Vector3(0, 0.17f * height, 0), 0.12f, 0.4f * height);
    // A bone's place in this list is the joint index stored in the vertices, so BindJoints must
    // receive the bones in the same order.
    var joints = Skeleton.Bones(height, width).Select(b => b.Name).ToList();
    Vector3 At(string bone) => Skeleton.RestPosition(bone, height, width);
    int J(string bone) => joints.IndexOf(bone);

    // Neighbouring boxes overlap or touch so that no gap shows. At height 1 the torso ends at y
    // 1.39, the neck runs from 1.375 to 1.465 and the head starts at 1.46.
    var skinMesh = new MeshData()
        .Box(At(Skeleton.Spine) + new Vector3(0, 0.19f * height, 0), new Vector3(0.34f * width, 0.36f * height, 0.2f), J(Skeleton.Spine))
        .Box(At(Skeleton.Neck) + new Vector3(0, 0.04f * height, 0), new Vector3(0.09f, 0.09f * height, 0.09f), J(Skeleton.Neck))
        .Box(At(Skeleton.Head) + new Vector3(0, 0.12f, 0), new Vector3(0.22f, 0.24f, 0.22f), J(Skeleton.Head));
    // Kept apart from the skin boxes because each MeshData becomes one primitive with one
    // material.
    var clothesMesh = new MeshData()
        .Box(At(Skeleton.Pelvis) + new Vector3(0, 0.03f, 0), new Vector3(0.32f * width, 0.16f * height, 0.19f), J(Skeleton.Pelvis));
    foreach (string side in new[] { "L", "R" })
    {
        Limb(skinMesh, $"Bip001_{side}_UpperArm", $"Bip001_{side}_Forearm", 0.08f);
        Limb(skinMesh, $"Bip001_{side}_Forearm", $"Bip001_{side}_Hand", 0.07f);
        // Hands and calves have no child bone to measure a limb against, so their boxes are sized
        // by hand.
        skinMesh.Box(At($"Bip001_{side}_Hand") + new Vector3(0, -0.04f, 0), new Vector3(0.06f, 0.08f, 0.05f), J($"Bip001_{side}_Hand"));
        Limb(clothesMesh, $"Bip001_{side}_Thigh", $"Bip001_{side}_Calf", 0.13f * width);
        var calf = At($"Bip001_{side}_Calf");
        skinMesh.Box(calf + new Vector3(0, -0.2f * height, 0), new Vector3(0.1f, 0.4f * height, 0.11f), J($"Bip001_{side}_Calf"));
        // The foot has no bone of its own and moves with the calf. At height 1 it spans y from
        // 0.02 to 0.08.
        skinMesh.Box(calf + new Vector3(0, -0.42f * height + 0.03f, 0.04f), new Vector3(0.11f, 0.06f, 0.2f), J($"Bip001_{side}_Calf"));
    }
    var head = At(Skeleton.Head);
    // The boxes reach z 0.115, 0.005 in front of the face at 0.11; flush with it, they would
    // flicker against the skin. The low, wide third box shares the eyes' material.
    var eyes = new MeshData()
        .Box(head + new Vector3(0.05f, 0.12f, 0.11f), new Vector3(0.035f, 0.045f, 0.01f), J(Skeleton.Head))
        .Box(head + new Vector3(-0.05f, 0.12f, 0.11f), new Vector3(0.035f, 0.045f, 0.01f), J(Skeleton.Head))
        .Box(head + new Vector3(0, 0.05f, 0.11f), new Vector3(0.06f, 0.012f, 0.01f), J(Skeleton.Head));
    var lashes = new MeshData()
        .Box(head + new Vector3(0.05f, 0.15f, 0.113f), new Vector3(0.05f, 0.01f, 0.01f), J(Skeleton.Head))
        .Box(head + new Vector3(-0.05f, 0.15f, 0.113f), new Vector3(0.05f, 0.01f, 0.01f), J(Skeleton.Head));

    var skeleton = model.CreateSkin("body");
    // The inverse bind matrices are taken from the bones' current transforms, so the skeleton must
    // be in its rest pose here. Identity fits because the vertices were placed at the bones' rest
    // positions.
    skeleton.BindJoints(Matrix4x4.Identity, [.. joints.Select(j => bones[j])]);
    skeleton.Skeleton = bones[Skeleton.Pelvis];
    var body = top.CreateNode("body");
    body.Mesh = GltfWriter.Mesh(model, "body", [(skinMesh, Material(model, "body", skin)), (clothesMesh, Material(model, "clothes", clothes)), (eyes, Material(model, "eyes", new Vector4(0.1f, 0.08f, 0.12f, 1)))]);
    body.Skin = skeleton;
    // The lashes get a node of their own, apart from the body's, but share its skin and so follow
    // the head bone.
    var eyelash = top.CreateNode(AvatarParamDefine.EyelashPath);
    eyelash.Mesh = GltfWriter.Mesh(model, "eyelash", [(lashes, Material(model, "eyelash", new Vector4(0.05f, 0.04f, 0.05f, 1)))]);
    eyelash.Skin = skeleton;
    Save(model, Path.Combine(folder, name + ".glb"));

    // Spans two joints with an upright box, bound to the upper one so that it turns with that
    // joint. The sideways offset only shifts the centre: an upper arm at height 1 is 0.28 tall and
    // centred 0.01 outward.
    void Limb(MeshData mesh, string from, string to, float thickness)
    {
        var a = At(from);
        var b = At(to);
        mesh.Box((a + b) / 2, new Vector3(thickness, MathF.Abs(a.Y - b.Y), thickness), J(from));
    }
}

// Head parts are authored in the head bone's space and stored in the part's own, so that the pose
// the avatar gives them under the head bone puts them back where they were drawn.
void WriteHeadPart(string folder, string type, string id, Vector3 position, Vector4 color, bool ponytail, (Vector3 Centre, Vector3 Size)[] boxes)
{
    var model = ModelRoot.CreateModel();
    var top = model.UseScene("Scene").CreateNode(id);
    // With row vectors the left factor applies first, so this rotates and then translates. The
    // inverse takes head space to part space, and it cancels out only if the avatar applies these
    // same angles and position.
    var pose = Matrix4x4.CreateFromQuaternion(AvatarHeadPart.EulerDegrees(new Vector3(-100.651f, 90f, 0f))) * Matrix4x4.CreateTranslation(position);
    Matrix4x4.Invert(pose, out var toPart);
    var material = Material(model, type.ToLowerInvariant(), color);
    var mesh = new MeshData();
    foreach (var (centre, size) in boxes)
    {
        // Joint -1 leaves the vertices unbound, so the part needs no skin and moves rigidly with
        // its node.
        mesh.Box(Vector3.Zero, size, -1, Matrix4x4.CreateTranslation(centre) * toPart);
    }
    top.CreateNode(id + "_mesh").Mesh = GltfWriter.Mesh(model, id, [(mesh, material)]);
    if (ponytail)
    {
        var collider = top.CreateNode(Skeleton.HeadCollider);
        collider.LocalTransform = new AffineTransform(null, null, Vector3.Transform(Vector3.Zero, toPart));
        // The node already sits at the head's origin, so the centre is an offset from it and takes
        // only the rotation. A full transform would add the translation twice.
        AddCollider(collider, Vector3.TransformNormal(new Vector3(0, 0.12f, 0), toPart), 0.13f, 0);
        var spring = top.CreateNode("HairSpring");
        var start = new Vector3(0, 0.18f, -0.15f);
        spring.LocalTransform = new AffineTransform(null, null, Vector3.Transform(start, toPart));
        // The collider is referred to by node name, so it must match the node created above.
        spring.Extras = new JsonObject
        {
            ["springBone"] = new JsonObject { ["stiffness"] = 0.6f, ["drag"] = 0.3f, ["colliders"] = new JsonArray(Skeleton.HeadCollider) },
        };
        var parent = spring;
        var step = new Vector3(0, -0.07f, -0.02f);
        for (int i = 1; i <= 3; i++)
        {
            var joint = parent.CreateNode($"HairTail{i}");
            // Each joint is a child of the one before, so the steps add up: the first sits on the
            // spring, the second one step away and the third two.
            joint.LocalTransform = new AffineTransform(null, null, i == 1 ? Vector3.Zero : Vector3.TransformNormal(step, toPart));
            // The pieces narrow from 0.058 to 0.046 to 0.034. Each is 0.075 tall against a drop of
            // 0.07, so they overlap slightly, and each is centred halfway along the step.
            var piece = new MeshData().Box(Vector3.Zero, new Vector3(0.07f - i * 0.012f, 0.075f, 0.05f), -1, Matrix4x4.CreateTranslation(step / 2) * RotationOnly(toPart));
            joint.Mesh = GltfWriter.Mesh(model, $"HairTail{i}", [(piece, material)]);
            parent = joint;
        }
    }
    Save(model, Path.Combine(folder, "Dress", type, id + ".glb"));
}

void WriteSuit(string folder, string id, Vector4 color, bool coat)
{
    // These are the male body's height and width, so the suit's bones rest where that model's do.
    const float height = 1f;
    const float width = 1.05f;
    var model = ModelRoot.CreateModel();
    var top = model.UseScene("Scene").CreateNode(id);
    var bones = Skeleton.Build(top, height, width);
    var joints = Skeleton.Bones(height, width).Select(b => b.Name).ToList();
    Vector3 At(string bone) => Skeleton.RestPosition(bone, height, width);
    int J(string bone) => joints.IndexOf(bone);
    // At 0.37 by 0.23 against the body's 0.34 by 0.2, the jacket encloses the torso instead of
    // cutting through it.
    var mesh = new MeshData()
        .Box(At(Skeleton.Spine) + new Vector3(0, 0.19f, 0), new Vector3(0.37f * width, 0.38f, 0.23f), J(Skeleton.Spine));
    foreach (string side in new[] { "L", "R" })
    {
        var a = At($"Bip001_{side}_UpperArm");
        var b = At($"Bip001_{side}_Forearm");
        // The extra 0.04 of height and the 0.02 lift put all the added length above the shoulder;
        // the sleeve still ends at the forearm joint.
        mesh.Box((a + b) / 2 + new Vector3(0, 0.02f, 0), new Vector3(0.1f, MathF.Abs(a.Y - b.Y) + 0.04f, 0.1f), J($"Bip001_{side}_UpperArm"));
    }
    // Without a coat, a box bound to the pelvis covers the hips, from y 0.64 to 1.00; it does not
    // follow the legs.
    if (!coat)
    {
        mesh.Box(At(Skeleton.Pelvis) + new Vector3(0, -0.08f, 0), new Vector3(0.42f * width, 0.36f, 0.3f), J(Skeleton.Pelvis));
    }
    var skeleton = model.CreateSkin(id);
    // All bones are bound, though few carry vertices, because the stored joint indices count
    // through the whole list.
    skeleton.BindJoints(Matrix4x4.Identity, [.. joints.Select(j => bones[j])]);
    skeleton.Skeleton = bones[Skeleton.Pelvis];
    var material = Material(model, id, color);
    var node = top.CreateNode(id + "_mesh");
    node.Mesh = GltfWriter.Mesh(model, id, [(mesh, material)]);
    node.Skin = skeleton;
    AddCollider(bones[Skeleton.Spine].CreateNode(Skeleton.SpineCollider), new Vector3(0, 0.17f, 0), 0.14f, 0.42f);
    if (coat)
    {
        var spring = bones[Skeleton.Pelvis].CreateNode("CoatSpring");
        // Places the tail at z -0.13, behind the jacket's back face at -0.115.
        spring.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.14f, -0.13f));
        spring.Extras = new JsonObject
        {
            ["springBone"] = new JsonObject { ["stiffness"] = 0.8f, ["drag"] = 0.35f, ["colliders"] = new JsonArray(Skeleton.SpineCollider) },
        };
        var parent = spring;
        for (int i = 1; i <= 3; i++)
        {
            var joint = parent.CreateNode($"CoatTail{i}");
            joint.LocalTransform = new AffineTransform(null, null, i == 1 ? Vector3.Zero : new Vector3(0, -0.12f, 0));
            // The box hangs from its joint, 0 down to -0.12, exactly to where the next joint
            // starts. The bones have no rest rotation, so no change of space is needed as it is
            // for hair.
            joint.Mesh = GltfWriter.Mesh(model, $"CoatTail{i}", [(new MeshData().Box(new Vector3(0, -0.06f, 0), new Vector3(0.34f, 0.12f, 0.03f)), material)]);
            parent = joint;
        }
    }
    Save(model, Path.Combine(folder, "Dress", "Suit", id + ".glb"));
}

// Describes a material as JSON instead of a model; the suit id plus _mask gives both its name and
// its file name.
void WriteMask(string folder, string suit, Vector4 color)
{
    var json = new JsonObject
    {
        ["name"] = suit + "_mask",
        ["shader"] = "Lit",
        ["colors"] = new JsonObject { ["_BaseColor"] = new JsonArray(color.X, color.Y, color.Z, color.W) },
    };
    WriteText(Path.Combine(folder, "Dress", "Mask", suit + "_mask.material.json"), json.ToJsonString(new() { WriteIndented = true }));
}

void WriteHairColors(string folder)
{
    (string Color, string Shade, double Metallic, double Specular)[] colors =
    [
        ("#2B1B12", "#140C08", 0.0, 0.5),
        ("#7A4A24", "#3D2411", 0.1, 0.6),
        ("#E8407A", "#8C1F46", 0.2, 0.8),
        ("#F2D16B", "#A88530", 0.1, 0.7),
        ("3F7FE0", "#1F3F80", 0.3, 0.9),
        ("#F4F4F4", "#9A9AA8", 0.0, 0.6),
    ];
    // Doubled braces produce literal ones, and joining with a comma leaves none after the last
    // entry. The format keeps at least one decimal, so 0 is written as 0.0.
    var entries = string.Join(",\n", colors.Select(c =>
        $"    {{ \"color\": \"{c.Color}\", \"shade_color\": \"{c.Shade}\", \"metallic\": {c.Metallic:0.0#}, \"specular_color_alpha\": {c.Specular:0.0#} }}"));
    WriteText(Path.Combine(folder, "Dress", "Config", "AvatarDataConfig.json"), "{\n  \"HairColor\": [\n" + entries + "\n  ]\n}\n");
}

static Material Material(ModelRoot model, string name, Vector4 color)
{
    var material = model.CreateMaterial(name);
    material.InitializePBRMetallicRoughness();
    // The channel exists only once the PBR setup above has run. It is a struct, so it is held in a
    // local for its property to be set.
    var channel = material.FindChannel("BaseColor")!.Value;
    channel.Color = color;
    // The glTF default metallic factor is 1, which would render these surfaces as metal.
    material.FindChannel("MetallicRoughness")!.Value.SetFactor("MetallicFactor", 0);
    // The shade is a darker tint of the base colour: 0.9 grey gives 0.54, 0.495, 0.54. Its alpha
    // stays 1 whatever the colour's is.
    material.Extras = new JsonObject { ["shadeColor"] = new JsonArray(color.X * 0.6f, color.Y * 0.55f, color.Z * 0.6f, 1f) };
    return material;
}

// The centre is in the node's own space. Extras is replaced as a whole, so the node should carry
// no other extras.
static void AddCollider(Node node, Vector3 centre, float radius, float height)
{
    node.Extras = new JsonObject
    {
        ["springBoneCollider"] = new JsonObject
        {
            ["center"] = new JsonArray(centre.X, centre.Y, centre.Z),
            ["radius"] = radius,
            ["height"] = height,
            ["direction"] = "Y",
        },
    };
}

// Clears the translation row, leaving a matrix that turns directions and offsets without moving
// them.
static Matrix4x4 RotationOnly(Matrix4x4 m) => m with { M41 = 0, M42 = 0, M43 = 0 };

// Creating a folder that already exists does nothing, so the tool can run again over its earlier
// output.
static void Save(ModelRoot model, string file)
{
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    model.SaveGLB(file);
}

static void WriteText(string file, string text)
{
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllText(file, text);
}
