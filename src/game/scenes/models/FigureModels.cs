using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game.Scenes.Models;

/// <summary>What a driver wears, picked once per driver so the seated and the walking figure match.</summary>
public readonly record struct Outfit(bool Female, bool Waistcoat, bool Scarf, bool LongHair);

/// <summary>
/// People and the dog, shaped: tapered limbs, a torso that narrows to the waist, a head with eyes, brows,
/// nose, mouth, ears and hair. Each part keeps its origin at its joint (hip, shoulder, neck, tail root),
/// where the poses turn it. Slots per part are given with each mesh.
/// </summary>
public static class FigureModels
{
    public static Outfit OutfitOf(CarSpec info)
    {
        int h = 0;
        foreach (char c in info.RegisteredDriver.DriverName) h = h * 31 + c;
        h &= 0x7fffffff;
        bool female = info.RegisteredDriver.Gender == "Female";
        return new Outfit(female, !female && h % 3 == 0, female && h % 2 == 0, female);
    }

    /// <summary>The walker's torso from the hips up (origin at the hips): slots outfit, skin, accent.</summary>
    public static Mesh WalkerBody(Outfit o)
    {
        var k = CarModels.Kits(3);
        // A long shirt over the hips for both; a little longer and flared for the women's kameez.
        float hem = o.Female ? -0.28f : -0.12f, hemHalf = o.Female ? 0.22f : 0.19f;
        var torso = new Vector2[]
        {
            new(-hemHalf, hem), new(hemHalf, hem), new(0.175f, 0.12f), new(0.205f, 0.46f), new(0.17f, 0.575f),
            new(-0.17f, 0.575f), new(-0.205f, 0.46f), new(-0.175f, 0.12f),
        };
        k[0].Slab(torso, 0.115f, 0.04f, Matrix4x4.Identity);
        k[1].TaperAlong(new Vector3(0, 0.54f, 0), new Vector3(0, 0.68f, 0), 0.052f, 0.045f, 8);
        // A collar band, and the driver's own extra: a waistcoat's front or a scarf over the shoulders.
        k[2].Box(new Vector3(0.16f, 0.04f, 0.13f), new Vector3(0, 0.58f, 0));
        if (o.Waistcoat)
        {
            foreach (float x in new[] { -1f, 1f })
                k[2].Slab(new Vector2[] { new(0, -0.1f), new(0.19f * x, -0.08f), new(0.2f * x, 0.5f), new(0.06f * x, 0.55f), new(0.01f * x, 0.3f) },
                    0.012f, 0f, Matrix4x4.CreateTranslation(0, 0, 0.118f));
        }
        if (o.Scarf)
        {
            k[2].RoundedBox(new Vector3(0.44f, 0.07f, 0.26f), new Vector3(0, 0.53f, 0), 0.03f);
            foreach (float x in new[] { -1f, 1f })
                k[2].RoundedBox(new Vector3(0.09f, 0.5f, 0.03f), new Vector3(x * 0.11f, 0.27f, 0.125f), 0.012f, new Vector3(0, 0, -x * 4f));
        }
        return CarModels.Join("Walker body", k);
    }

    /// <summary>A head from the neck up (origin at the neck): slots skin, hair, features.</summary>
    public static Mesh Head(Outfit o, float scale = 1f)
    {
        var k = CarModels.Kits(3);
        var c = new Vector3(0, 0.135f, 0);
        k[0].Ellipsoid(new Vector3(0.098f, 0.124f, 0.11f), c, 5, 10);
        k[0].Box(new Vector3(0.03f, 0.045f, 0.04f), new Vector3(0, 0.12f, 0.107f));
        foreach (float x in new[] { -1f, 1f })
        {
            k[0].Box(new Vector3(0.03f, 0.055f, 0.035f), new Vector3(x * 0.097f, 0.135f, -0.005f));
            k[2].Box(new Vector3(0.026f, 0.016f, 0.02f), new Vector3(x * 0.036f, 0.158f, 0.097f));
            k[1].Box(new Vector3(0.038f, 0.011f, 0.02f), new Vector3(x * 0.037f, 0.185f, 0.096f), new Vector3(0, 0, x * -8f));
        }
        k[2].Box(new Vector3(0.045f, 0.01f, 0.02f), new Vector3(0, 0.075f, 0.094f));
        // Hair: a cap over the crown and the back of the head; long hair falls to the shoulders.
        k[1].Ellipsoid(new Vector3(0.106f, 0.075f, 0.118f), new Vector3(0, 0.205f, -0.012f), 4, 10);
        k[1].Box(new Vector3(0.19f, 0.12f, 0.05f), new Vector3(0, 0.15f, -0.085f));
        if (o.LongHair)
            k[1].Box(new Vector3(0.22f, 0.3f, 0.06f), new Vector3(0, 0.06f, -0.1f));
        var mesh = CarModels.Join("Head", k);
        if (scale != 1f) Scale(mesh, scale);
        return mesh;
    }

    /// <summary>An arm from the shoulder down: slots sleeve, skin.</summary>
    public static Mesh Arm()
    {
        var k = CarModels.Kits(2);
        k[0].Ellipsoid(new Vector3(0.065f, 0.07f, 0.065f), new Vector3(0, -0.03f, 0), 3, 8);
        k[0].TaperAlong(new Vector3(0, -0.02f, 0), new Vector3(0, -0.33f, 0.01f), 0.06f, 0.05f, 8);
        k[0].TaperAlong(new Vector3(0, -0.31f, 0.01f), new Vector3(0, -0.57f, 0.03f), 0.05f, 0.043f, 8);
        k[1].Ellipsoid(new Vector3(0.04f, 0.06f, 0.032f), new Vector3(0, -0.62f, 0.03f), 3, 6);
        return CarModels.Join("Walker arm", k);
    }

    /// <summary>A leg from the hip down: slots trousers, shoes.</summary>
    public static Mesh Leg()
    {
        var k = CarModels.Kits(2);
        k[0].TaperAlong(new Vector3(0, 0.02f, 0), new Vector3(0, -0.44f, 0.01f), 0.088f, 0.066f, 8);
        k[0].TaperAlong(new Vector3(0, -0.42f, 0.01f), new Vector3(0, -0.85f, 0), 0.066f, 0.052f, 8);
        k[1].RoundedBox(new Vector3(0.11f, 0.08f, 0.27f), new Vector3(0, -0.88f, 0.05f), 0.03f);
        return CarModels.Join("Walker leg", k);
    }

    /// <summary>The driver behind the wheel, one mesh: slots outfit, skin, hair, trousers, accent, features.</summary>
    public static Mesh Seated(Outfit o)
    {
        var k = CarModels.Kits(6);
        k[0].Slab(new Vector2[] { new(-0.17f, 0.14f), new(0.17f, 0.14f), new(0.2f, 0.6f), new(0.16f, 0.7f), new(-0.16f, 0.7f), new(-0.2f, 0.6f) },
            0.11f, 0.04f, ShapeKit.Frame(Vector3.Zero, new Vector3(-6, 0, 0)));
        foreach (float x in new[] { -1f, 1f })
        {
            k[3].TaperAlong(new Vector3(x * 0.09f, 0.12f, -0.02f), new Vector3(x * 0.09f, 0.1f, 0.38f), 0.085f, 0.07f, 6);
            // Upper arm down from the shoulder, forearm forward to the wheel.
            k[0].TaperAlong(new Vector3(x * 0.2f, 0.66f, 0f), new Vector3(x * 0.21f, 0.42f, 0.1f), 0.055f, 0.048f, 6);
            k[0].TaperAlong(new Vector3(x * 0.21f, 0.43f, 0.1f), new Vector3(x * 0.16f, 0.5f, 0.38f), 0.047f, 0.04f, 6);
            k[1].Box(new Vector3(0.07f, 0.06f, 0.09f), new Vector3(x * 0.15f, 0.5f, 0.42f));
        }
        k[4].Box(new Vector3(0.16f, 0.04f, 0.13f), new Vector3(0, 0.7f, 0));
        if (o.Scarf) k[4].RoundedBox(new Vector3(0.42f, 0.07f, 0.25f), new Vector3(0, 0.66f, 0), 0.03f);
        k[1].TaperAlong(new Vector3(0, 0.66f, 0), new Vector3(0, 0.76f, 0.01f), 0.05f, 0.045f, 8);
        // The head in the same mesh, its slots mapped onto this one's.
        var b = new Scenes.MeshBuilder(6);
        for (int i = 0; i < k.Length; i++) if (!k[i].IsEmpty) b.Add(k[i].Build("Seated driver"), Matrix4x4.Identity, i);
        var head = Head(o);
        var at = Matrix4x4.CreateTranslation(0, 0.74f, 0.02f);
        foreach (var (from, to) in new[] { (0, 1), (1, 2), (2, 5) })
            b.Add(Part(head, from), at, to);
        return b.Build("Seated driver");
    }

    /// <summary>The dog's trunk (origin at its middle): slots coat, saddle.</summary>
    public static Mesh DogBody()
    {
        var k = CarModels.Kits(2);
        k[0].Ellipsoid(new Vector3(0.14f, 0.14f, 0.36f), new Vector3(0, 0, -0.02f), 5, 10);
        k[0].Ellipsoid(new Vector3(0.14f, 0.16f, 0.15f), new Vector3(0, 0.01f, 0.24f), 4, 8);
        // The neck rises forward to the head's joint.
        k[0].TaperAlong(new Vector3(0, 0.05f, 0.3f), new Vector3(0, 0.17f, 0.45f), 0.09f, 0.07f, 8);
        // The dark saddle over the back.
        k[1].Ellipsoid(new Vector3(0.13f, 0.08f, 0.3f), new Vector3(0, 0.085f, -0.06f), 4, 10);
        return CarModels.Join("Dog body", k);
    }

    /// <summary>The dog's head from the neck joint: skull, snout, nose, upright ears and eyes. Slots coat, saddle, nose.</summary>
    public static Mesh DogHead()
    {
        var k = CarModels.Kits(3);
        k[0].Ellipsoid(new Vector3(0.095f, 0.09f, 0.11f), new Vector3(0, 0.06f, 0.06f), 4, 8);
        k[0].RoundedBox(new Vector3(0.09f, 0.08f, 0.18f), new Vector3(0, 0.02f, 0.2f), 0.03f);
        k[1].RoundedBox(new Vector3(0.07f, 0.03f, 0.14f), new Vector3(0, 0.065f, 0.2f), 0.012f);
        k[2].RoundedBox(new Vector3(0.05f, 0.035f, 0.03f), new Vector3(0, 0.045f, 0.292f), 0.01f);
        k[2].Box(new Vector3(0.05f, 0.012f, 0.06f), new Vector3(0, -0.02f, 0.24f));
        foreach (float x in new[] { -1f, 1f })
        {
            // An ear: a thin triangle standing up and a little out.
            k[1].Slab(new Vector2[] { new(-0.035f, 0), new(0.035f, 0), new(0.005f, 0.13f) }, 0.012f, 0f,
                ShapeKit.Frame(new Vector3(x * 0.055f, 0.12f, 0.03f), new Vector3(-8, 0, -x * 14f)));
            k[2].Box(new Vector3(0.022f, 0.016f, 0.02f), new Vector3(x * 0.045f, 0.085f, 0.14f));
        }
        return CarModels.Join("Dog head", k);
    }

    /// <summary>The tail from its root, running back and down (slot saddle).</summary>
    public static Mesh DogTail()
    {
        var k = new ShapeKit();
        k.TaperAlong(Vector3.Zero, new Vector3(0, -0.06f, -0.2f), 0.035f, 0.028f, 6);
        k.TaperAlong(new Vector3(0, -0.06f, -0.2f), new Vector3(0, -0.16f, -0.34f), 0.028f, 0.012f, 6);
        return k.Build("Dog tail");
    }

    /// <summary>Where a hind leg's knee lies from its hip: the hock (<see cref="DogHock"/>) hangs there.</summary>
    public static readonly Vector3 DogKnee = new(0, -0.2f, -0.05f);

    /// <summary>A hind leg's thigh from its hip down to the knee (slot coat), so the leg can fold there when the dog sits.</summary>
    public static Mesh DogThigh()
    {
        var k = new ShapeKit();
        k.Ellipsoid(new Vector3(0.055f, 0.08f, 0.09f), new Vector3(0, -0.04f, 0), 3, 6);
        k.TaperAlong(new Vector3(0, -0.02f, 0), DogKnee, 0.05f, 0.036f, 6);
        return k.Build("Dog thigh");
    }

    /// <summary>A hind leg below the knee, from the knee: shin and paw (slot coat), the rest of <see cref="DogLeg"/>'s hind leg.</summary>
    public static Mesh DogHock()
    {
        var k = new ShapeKit();
        var ankle = new Vector3(0, -0.39f, -0.01f) - DogKnee;
        k.Ellipsoid(new Vector3(0.038f, 0.038f, 0.038f), Vector3.Zero, 3, 6);
        k.TaperAlong(Vector3.Zero, ankle, 0.036f, 0.028f, 6);
        k.RoundedBox(new Vector3(0.065f, 0.035f, 0.09f), new Vector3(0, -0.405f, 0.025f) - DogKnee, 0.015f);
        return k.Build("Dog hock");
    }

    /// <summary>A leg from its shoulder or hip: thigh, shin and paw (slot coat). Hind legs bend back at the hock.</summary>
    public static Mesh DogLeg(bool hind)
    {
        var k = new ShapeKit();
        var knee = hind ? new Vector3(0, -0.2f, -0.05f) : new Vector3(0, -0.21f, 0.01f);
        var ankle = new Vector3(0, -0.39f, hind ? -0.01f : 0.01f);
        k.Ellipsoid(new Vector3(0.055f, 0.08f, hind ? 0.09f : 0.065f), new Vector3(0, -0.04f, 0), 3, 6);
        k.TaperAlong(new Vector3(0, -0.02f, 0), knee, 0.05f, 0.036f, 6);
        k.TaperAlong(knee, ankle, 0.036f, 0.028f, 6);
        k.RoundedBox(new Vector3(0.065f, 0.035f, 0.09f), new Vector3(0, -0.405f, 0.025f), 0.015f);
        return k.Build(hind ? "Dog hind leg" : "Dog foreleg");
    }

    private static Mesh Part(Mesh m, int submesh)
    {
        var part = new Mesh(m.Name) { Vertices = m.Vertices, Normals = m.Normals };
        part.SetUVs(0, m.GetUVs(0));
        part.Triangles = m.GetTriangles(submesh);
        return part;
    }

    private static void Scale(Mesh m, float s) => m.Vertices = Array.ConvertAll(m.Vertices, v => v * s);
}
