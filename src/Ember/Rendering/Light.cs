using System.Numerics;

namespace Ember;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. Lit materials see one directional light (the brightest enabled one) shining along the
/// light's forward direction, plus the ambient colour of <see cref="RenderSettings"/>.
/// </summary>
public sealed class Light : Behaviour
{
    static readonly List<Light> enabledLights = new();

    static Light() => RenderingSystem.Ensure();

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;
    /// <summary>Kept for point and spot lights, which the simple shading does not use.</summary>
    public float range { get; set; } = 10f;

    public static IReadOnlyList<Light> allEnabled => enabledLights;

    internal override void InternalEnable()
    {
        if (!enabledLights.Contains(this)) enabledLights.Add(this);
    }

    internal override void InternalDisable() => enabledLights.Remove(this);
    internal override void InternalDestroy() => enabledLights.Remove(this);

    /// <summary>The directional light lit materials use this frame, or null.</summary>
    public static Light? MainDirectional
    {
        get
        {
            Light? best = null;
            float bestPower = -1f;
            for (int i = 0; i < enabledLights.Count; i++)
            {
                var l = enabledLights[i];
                if (l.type != LightType.Directional) continue;
                var c = l.color;
                float power = (c.r * 0.3f + c.g * 0.59f + c.b * 0.11f) * l.intensity;
                if (power > bestPower) { best = l; bestPower = power; }
            }
            return best;
        }
    }

    internal static void ResetAll() => enabledLights.Clear();
}

/// <summary>World-wide lighting settings: the ambient colour and linear distance fog.</summary>
public static class RenderSettings
{
    static RenderSettings() => RenderingSystem.Ensure();

    public static Color ambientLight { get; set; } = SceneLighting.Default.Ambient;
    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = new(0.05f, 0.07f, 0.18f);
    public static float fogStartDistance { get; set; } = 20f;
    public static float fogEndDistance { get; set; } = 120f;

    /// <summary>The lighting lit materials see now: the main directional light, ambient and fog.</summary>
    public static SceneLighting Current
    {
        get
        {
            var s = new SceneLighting
            {
                Ambient = ambientLight,
                LightDirection = new Vector3(0, -1, 0),
                LightColor = Color.Black,
                Fog = fog,
                FogColor = fogColor,
                FogStart = fogStartDistance,
                FogEnd = MathF.Max(fogEndDistance, fogStartDistance + 1e-3f),
            };
            var l = Light.MainDirectional;
            if (l != null)
            {
                s.LightDirection = Mathx.NormalizeSafe(l.transform.forward);
                var c = l.color * l.intensity;
                s.LightColor = new Color(c.r, c.g, c.b, 1f);
            }
            return s;
        }
    }

    internal static void Reset()
    {
        ambientLight = SceneLighting.Default.Ambient;
        fog = false;
        fogColor = new Color(0.05f, 0.07f, 0.18f);
        fogStartDistance = 20f;
        fogEndDistance = 120f;
    }
}
