using Spinwell.Platform;

namespace Spinwell.Gameplay;

/// <summary>
/// How the ball looks: its surface, any glow of its own, and an accent for whatever follows it
/// (trail, sparks).
/// </summary>
public sealed record BallLook(string name, Color color, float metallic, float smoothness, Color emission, Color accent);

/// <summary>The ball looks a player can pick; index 0 is the one everyone starts with.</summary>
public static class BallLooks
{
    private static readonly Color NoGlow = Color.Black;

    public static readonly IReadOnlyList<BallLook> All = Array.AsReadOnly(new[]
    {
        // The default: clean and glossy, reads against every wall.
        new BallLook("Pearl White", Color.FromHex(0xF4F4F6), 0.05f, 0.85f, NoGlow, Color.FromHex(0xFFFFFF)),
        // Metals: near-full metallic and very smooth so they mirror the tube's light.
        new BallLook("Chrome", Color.FromHex(0xD8DCE2), 1f, 0.95f, NoGlow, Color.FromHex(0xCFE6FF)),
        new BallLook("Gold", Color.FromHex(0xF5C04A), 1f, 0.9f, NoGlow, Color.FromHex(0xFFE08A)),
        new BallLook("Rose Gold", Color.FromHex(0xE8A08C), 0.95f, 0.88f, NoGlow, Color.FromHex(0xFFC4B4)),
        new BallLook("Copper", Color.FromHex(0xD9783F), 0.95f, 0.8f, NoGlow, Color.FromHex(0xFFA66B)),
        new BallLook("Cobalt", Color.FromHex(0x3A6BFF), 0.85f, 0.85f, NoGlow, Color.FromHex(0x7FA2FF)),
        // Pastels: matte, soft like chalk.
        new BallLook("Mint", Color.FromHex(0xA8E6CF), 0f, 0.25f, NoGlow, Color.FromHex(0xC9F5E3)),
        new BallLook("Peach", Color.FromHex(0xFFC8A8), 0f, 0.25f, NoGlow, Color.FromHex(0xFFDCC6)),
        new BallLook("Lavender", Color.FromHex(0xC9B6F2), 0f, 0.3f, NoGlow, Color.FromHex(0xDDD0FA)),
        new BallLook("Sky", Color.FromHex(0xA8D8FF), 0f, 0.3f, NoGlow, Color.FromHex(0xC8E7FF)),
        new BallLook("Butter", Color.FromHex(0xFFF1A8), 0f, 0.22f, NoGlow, Color.FromHex(0xFFF7CC)),
        // Glowing: their own light keeps them bright in the darkest tubes.
        new BallLook("Neon Lime", Color.FromHex(0x7CFF6B), 0f, 0.7f, Color.FromHex(0x3FB035), Color.FromHex(0x9CFF8C)),
        new BallLook("Magenta Glow", Color.FromHex(0xFF4FD8), 0f, 0.7f, Color.FromHex(0xA02888), Color.FromHex(0xFF8CE6)),
        new BallLook("Ember", Color.FromHex(0xFF7A30), 0.1f, 0.6f, Color.FromHex(0xB03A10), Color.FromHex(0xFFB066)),
        new BallLook("Ice", Color.FromHex(0x9FF3FF), 0.2f, 0.9f, Color.FromHex(0x2A8FA8), Color.FromHex(0xD2FAFF)),
        // Glossy solids.
        new BallLook("Cherry", Color.FromHex(0xE8223C), 0.1f, 0.9f, NoGlow, Color.FromHex(0xFF6B7D)),
        new BallLook("Obsidian", Color.FromHex(0x1A1A22), 0.3f, 0.95f, NoGlow, Color.FromHex(0x8A8AA8)),
        new BallLook("Opal", Color.FromHex(0xE9F0FF), 0.35f, 0.8f, Color.FromHex(0x1E2440), Color.FromHex(0xBFA8FF)),
    });

    /// <summary>A ball of look <paramref name="index"/> under <paramref name="parent"/>: the ball mesh in its material, hidden.</summary>
    public static SceneObject Create(SceneObject parent, string name, int index)
    {
        var look = All[index];
        var o = parent.Engine.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = PlatformMeshes.Ball;
        r.material.color = look.color;
        r.material.metallic = look.metallic;
        r.material.smoothness = look.smoothness;
        r.material.emission = look.emission;
        o.SetActive(false);
        return o;
    }
}
