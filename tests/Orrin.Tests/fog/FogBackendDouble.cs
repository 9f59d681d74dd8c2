/*
 * Answers the fog's requests from plain lists, so fog code can run without a renderer or physics.
 * A test fills Colliders before the fog probes, and reads the other lists afterwards to see what
 * was asked, in call order.
 */
using System.Numerics;
using FogOfWar;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin.Tests.Fog;

/// <summary>A fog backend that records what the fog asks of it: colliders are boxes in world space.</summary>
internal sealed class FogBackendDouble : IFogBackend
{
    public readonly List<(Vector3 Min, Vector3 Max)> Colliders = new();
    public readonly List<(Vector3 Centre, Vector3 Half)> Probes = new();
    public readonly List<BlurPass> Passes = new();
    public readonly List<PlaneMaterial> Materials = new();

    public IFogBlurPass CreateBlurPass(ShaderSource averageBlur, int width, int height)
    {
        var pass = new BlurPass(averageBlur, width, height);
        Passes.Add(pass);
        return pass;
    }

    public IFogPlaneMaterial? FindPlaneMaterial(SceneObject plane)
    {
        // Every call makes and records a new material, even for a plane seen before.
        var material = new PlaneMaterial(plane);
        Materials.Add(material);
        return material;
    }

    public bool OverlapBox(Vector3 centre, Vector3 halfExtents)
    {
        Probes.Add((centre, halfExtents));
        var min = centre - halfExtents;
        var max = centre + halfExtents;
        // Height is ignored: only X and Z are compared. Edges that merely touch count, so a
        // collider ending at X = 2 overlaps a probe starting at 2.
        return Colliders.Any(c => c.Min.X <= max.X && c.Max.X >= min.X && c.Min.Z <= max.Z && c.Max.Z >= min.Z);
    }

    internal sealed class BlurPass(ShaderSource shader, int width, int height) : IFogBlurPass
    {
        public readonly ShaderSource Shader = shader;
        public readonly Texture2D Target = new(width, height, "FogTarget");
        public int Blits;
        public bool Released;

        /// <summary>
        /// Reads as null once released, while Target stays reachable for assertions.
        /// </summary>
        public EngineObject? Texture => Released ? null : Target;

        public void Blit(Texture2D mask)
        {
            Blits++;
            // Passes the mask on unblurred, so Target can be compared with it directly.
            Target.SetPixels(mask.Pixels);
        }

        public void Release() => Released = true;
    }

    internal sealed class PlaneMaterial(SceneObject plane) : IFogPlaneMaterial
    {
        public readonly SceneObject Plane = plane;
        public readonly Dictionary<string, EngineObject> Textures = new();

        public void SetTexture(string name, EngineObject texture) => Textures[name] = texture;
    }
}
