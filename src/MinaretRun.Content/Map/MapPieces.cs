using System.Numerics;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Content.Map;

/// <summary>
/// The meshes of a stop on the map, in its own frame (x right, y up the screen, −z toward the camera):
/// the picture's face and frame, block digits, star marks, a padlock shut and open, the completed stamp.
/// </summary>
internal static class MapPieces
{
    public const float PictureSize = 2.8f;

    private static readonly Dictionary<string, Mesh> Numbers = new();
    private static readonly object NumbersLock = new();

    /// <summary>A square face toward the camera, its texture upright.</summary>
    public static readonly Lazy<Mesh> PictureFace = new(() =>
    {
        var b = new MeshBatch("Map picture");
        float h = PictureSize * 0.5f;
        b.Quad(new Vector3(-h, -h, 0f), new Vector3(h, -h, 0f), new Vector3(h, h, 0f), new Vector3(-h, h, 0f), Color.White,
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 0f));
        return b.ToMesh();
    });

    /// <summary>A carved wooden plinth behind the picture, with a gold rim.</summary>
    public static readonly Lazy<Mesh> PictureFrame = new(() =>
    {
        var b = new MeshBatch("Map frame");
        float s = PictureSize;
        b.Box(new Vector3(0f, 0f, 0.18f), new Vector3(s + 0.5f, s + 0.5f, 0.3f), Quaternion.Identity, new Color(0.36f, 0.18f, 0.1f));
        b.Box(new Vector3(0f, 0f, 0.06f), new Vector3(s + 0.22f, s + 0.22f, 0.12f), Quaternion.Identity, new Color(0.98f, 0.74f, 0.28f));
        // A pointed arch above, as over a city gate.
        b.Box(new Vector3(0f, s * 0.5f + 0.35f, 0.18f), new Vector3(1.1f, 0.5f, 0.3f), Quaternion.Identity, new Color(0.36f, 0.18f, 0.1f));
        b.Box(new Vector3(0f, s * 0.5f + 0.62f, 0.18f), new Vector3(0.5f, 0.35f, 0.3f), Mathx.FromEuler(0f, 0f, 45f), new Color(0.98f, 0.74f, 0.28f));
        return b.ToMesh();
    });

    /// <summary>A dark plum plate with a gold edge, under a stop's number.</summary>
    public static readonly Lazy<Mesh> NumberPlate = new(() =>
    {
        var b = new MeshBatch("Map number plate");
        b.Box(new Vector3(0f, 0f, 0.04f), new Vector3(2.1f, 1.05f, 0.16f), Quaternion.Identity, new Color(0.98f, 0.74f, 0.28f));
        b.Box(new Vector3(0f, 0f, -0.02f), new Vector3(1.92f, 0.88f, 0.12f), Quaternion.Identity, new Color(0.27f, 0.1f, 0.22f));
        return b.ToMesh();
    });

    /// <summary>A ring of light around the stop the keys have reached.</summary>
    public static readonly Lazy<Mesh> FocusRing = new(() =>
    {
        var b = new MeshBatch("Map focus");
        float s = PictureSize * 0.5f + 0.55f, t = 0.16f;
        var c = new Color(1f, 0.95f, 0.55f);
        b.Box(new Vector3(0f, s, 0f), new Vector3(2f * s + t, t, t), Quaternion.Identity, c);
        b.Box(new Vector3(0f, -s, 0f), new Vector3(2f * s + t, t, t), Quaternion.Identity, c);
        b.Box(new Vector3(s, 0f, 0f), new Vector3(t, 2f * s, t), Quaternion.Identity, c);
        b.Box(new Vector3(-s, 0f, 0f), new Vector3(t, 2f * s, t), Quaternion.Identity, c);
        return b.ToMesh();
    });

    /// <summary>A five-pointed star whose middle stands out toward the camera, lit like a carved boss.</summary>
    public static readonly Lazy<Mesh> Star = new(() =>
    {
        var b = new MeshBatch("Map star");
        var gold = new Color(1f, 0.8f, 0.2f);
        var tip = new Vector3(0f, 0f, -0.22f);
        var rim = new Vector3[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.PI * 0.5f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.42f : 0.18f;
            rim[i] = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
        }
        for (int i = 0; i < 10; i++)
        {
            Vector3 a = rim[i], c = rim[(i + 1) % 10];
            Both(b, tip, a, c, gold);
        }
        return b.ToMesh();
    });

    private static readonly Lazy<Mesh> ShutPadlock = new(() => MakePadlock(open: false));
    private static readonly Lazy<Mesh> OpenPadlock = new(() => MakePadlock(open: true));

    /// <summary>A padlock, shut or with its shackle lifted open: one of each for every stop of every map.</summary>
    public static Mesh Padlock(bool open) => open ? OpenPadlock.Value : ShutPadlock.Value;

    private static Mesh MakePadlock(bool open)
    {
        var b = new MeshBatch(open ? "Map lock open" : "Map lock");
        var body = new Color(0.55f, 0.5f, 0.52f);
        var steel = new Color(0.85f, 0.86f, 0.9f);
        b.Box(new Vector3(0f, -0.15f, 0f), new Vector3(0.95f, 0.75f, 0.35f), Quaternion.Identity, body);
        b.Box(new Vector3(0f, -0.15f, -0.18f), new Vector3(0.8f, 0.6f, 0.04f), Quaternion.Identity, new Color(0.98f, 0.74f, 0.28f));
        b.Box(new Vector3(0f, -0.08f, -0.21f), new Vector3(0.14f, 0.14f, 0.04f), Quaternion.Identity, new Color(0.12f, 0.06f, 0.08f));
        b.Box(new Vector3(0f, -0.26f, -0.21f), new Vector3(0.07f, 0.22f, 0.04f), Quaternion.Identity, new Color(0.12f, 0.06f, 0.08f));
        float lift = open ? 0.35f : 0f;
        b.Box(new Vector3(-0.3f, 0.42f + lift * 0.5f, 0f), new Vector3(0.12f, 0.5f + lift, 0.12f), Quaternion.Identity, steel);
        b.Box(new Vector3(0.3f, 0.42f + (open ? lift + 0.1f : 0f), 0f), new Vector3(0.12f, open ? 0.3f : 0.5f, 0.12f), Quaternion.Identity, steel);
        b.Box(new Vector3(0f, 0.68f + lift, 0f), new Vector3(0.72f, 0.12f, 0.12f), Quaternion.Identity, steel);
        return b.ToMesh();
    }

    /// <summary>A round red seal with a white tick, pressed onto a completed picture.</summary>
    public static readonly Lazy<Mesh> Stamp = new(() =>
    {
        var b = new MeshBatch("Map stamp");
        var red = new Color(0.82f, 0.12f, 0.12f);
        var ring = new Color(1f, 0.9f, 0.85f);
        Disc(b, 0.62f, -0.01f, red);
        Disc(b, 0.5f, -0.03f, ring);
        Disc(b, 0.44f, -0.05f, red);
        Quaternion r1 = Mathx.FromEuler(0f, 0f, -40f), r2 = Mathx.FromEuler(0f, 0f, 50f);
        b.Box(new Vector3(-0.12f, -0.06f, -0.09f), new Vector3(0.1f, 0.3f, 0.06f), r1, Color.White);
        b.Box(new Vector3(0.1f, 0.04f, -0.09f), new Vector3(0.1f, 0.52f, 0.06f), r2, Color.White);
        return b.ToMesh();
    });

    /// <summary>Block digits for a number, centred, white (the label's material tints them).</summary>
    public static Mesh Number(string text)
    {
        lock (NumbersLock)
        {
            if (Numbers.TryGetValue(text, out Mesh? cached)) return cached;
            var b = new MeshBatch("Map number " + text);
            const float advance = 0.62f;
            float x = -(text.Length - 1) * advance * 0.5f;
            foreach (char ch in text)
            {
                if (ch is >= '0' and <= '9') Digit(b, ch - '0', new Vector3(x, 0f, 0f));
                x += advance;
            }
            Mesh mesh = b.ToMesh();
            Numbers[text] = mesh;
            return mesh;
        }
    }

    // Segments a (top), b (top right), c (bottom right), d (bottom), e (bottom left), f (top left), g (middle).
    private static readonly string[] Segments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    private static void Digit(MeshBatch b, int digit, Vector3 at)
    {
        const float w = 0.46f, h = 0.8f, t = 0.13f, depth = 0.22f;
        // A one is a single stroke: stand it in the middle of its cell, with a flag and a foot so it reads as a figure.
        if (digit == 1)
        {
            at.X -= w * 0.5f - t * 0.5f;
            b.Box(at + new Vector3(w * 0.5f - t * 0.5f - 0.11f, h * 0.4f, 0f), new Vector3(0.22f, t, depth), Mathx.FromEuler(0f, 0f, -30f), Color.White);
            b.Box(at + new Vector3(w * 0.5f - t * 0.5f, -h * 0.5f, 0f), new Vector3(0.34f, t, depth), Quaternion.Identity, Color.White);
        }
        foreach (char s in Segments[digit])
        {
            (Vector3 centre, Vector3 size) = s switch
            {
                'a' => (new Vector3(0f, h * 0.5f, 0f), new Vector3(w, t, depth)),
                'g' => (Vector3.Zero, new Vector3(w, t, depth)),
                'd' => (new Vector3(0f, -h * 0.5f, 0f), new Vector3(w, t, depth)),
                'b' => (new Vector3(w * 0.5f - t * 0.5f, h * 0.25f, 0f), new Vector3(t, h * 0.5f + t, depth)),
                'c' => (new Vector3(w * 0.5f - t * 0.5f, -h * 0.25f, 0f), new Vector3(t, h * 0.5f + t, depth)),
                'e' => (new Vector3(-w * 0.5f + t * 0.5f, -h * 0.25f, 0f), new Vector3(t, h * 0.5f + t, depth)),
                _ => (new Vector3(-w * 0.5f + t * 0.5f, h * 0.25f, 0f), new Vector3(t, h * 0.5f + t, depth)),
            };
            b.Box(at + centre, size, Quaternion.Identity, Color.White);
        }
    }

    private static void Disc(MeshBatch b, float radius, float z, Color color)
    {
        const int n = 24;
        var centre = new Vector3(0f, 0f, z);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Both(b, centre, new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, z), new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, z), color);
        }
    }

    /// <summary>A triangle seen from both sides.</summary>
    private static void Both(MeshBatch b, Vector3 a, Vector3 c, Vector3 d, Color color)
    {
        b.Quad(a, c, d, d, color);
        b.Quad(a, d, c, c, color);
    }

    /// <summary>The picture of a level not reached yet: the same place, dim and faded to sepia.</summary>
    /// <remarks>Made when first drawn (never, headless), from the source's pixels then.</remarks>
    public static Texture2D Faded(Texture2D source) => Texture2D.Deferred(source.Width, source.Height, source.Name + " faded", pixels =>
    {
        Color32[] from = source.Pixels;
        for (int i = 0; i < from.Length; i++)
        {
            Color32 p = from[i];
            float grey = (p.R * 0.3f + p.G * 0.59f + p.B * 0.11f) / 255f * 0.55f;
            pixels[i] = new Color32((byte)(255 * Math.Min(1f, grey * 1.15f + 0.05f)), (byte)(255 * Math.Min(1f, grey + 0.03f)), (byte)(255 * Math.Min(1f, grey * 0.8f)), p.A);
        }
    });
}
