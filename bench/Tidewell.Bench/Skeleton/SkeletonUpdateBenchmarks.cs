using BenchmarkDotNet.Attributes;
using Tidewell.Engine;
using Tidewell.Skeleton;

namespace Tidewell.Bench.Skeleton;

/// <summary>
/// One frame of the shipped hero running: advance the state (events, loop wraps), apply the timelines, pose the bones
/// and rewrite the mesh. The baseline poses the same bones and outline vertices by hand from a fixed angle per bone,
/// the least work any runtime must do for that skeleton, so the ratio is the cost of keyframes and tracks.
/// Every row must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SkeletonUpdateBenchmarks
{
    private const int Frames = 100;
    private SkeletonAnimator hero = null!;
    private int[] parents = [];
    private float[] angles = [], x = [], y = [];
    private float[] a = [], b = [], c = [], d = [], wx = [], wy = [];
    private int[] vertexBone = [];
    private Vector2[] local = [], posed = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        string path = Path.Combine(FindRepository(), "Assets", "Tidewell", "bundle", "skeletons", "hero.json");
        SkeletonData data = SkeletonReader.ReadFile(path);
        hero = SkeletonAnimator.AddTo(new SceneObject("hero"), data, "run");

        int n = data.Bones.Count;
        parents = data.Bones.Select(bone => bone.Parent?.Index ?? -1).ToArray();
        angles = data.Bones.Select(bone => bone.Rotation).ToArray();
        x = data.Bones.Select(bone => bone.X).ToArray();
        y = data.Bones.Select(bone => bone.Y).ToArray();
        a = new float[n]; b = new float[n]; c = new float[n]; d = new float[n]; wx = new float[n]; wy = new float[n];
        vertexBone = data.Slots.SelectMany(s => Enumerable.Repeat(s.Bone.Index, s.Attachment.Vertices.Length)).ToArray();
        local = data.Slots.SelectMany(s => s.Attachment.Vertices).ToArray();
        posed = new Vector2[local.Length];
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public float HandPosedBones()
    {
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < parents.Length; i++)
            {
                float r = (angles[i] + f) * (MathF.PI / 180f), cos = MathF.Cos(r), sin = MathF.Sin(r);
                int p = parents[i];
                if (p < 0) { a[i] = cos; b[i] = -sin; c[i] = sin; d[i] = cos; wx[i] = x[i]; wy[i] = y[i]; continue; }
                a[i] = a[p] * cos + b[p] * sin; b[i] = -a[p] * sin + b[p] * cos;
                c[i] = c[p] * cos + d[p] * sin; d[i] = -c[p] * sin + d[p] * cos;
                wx[i] = a[p] * x[i] + b[p] * y[i] + wx[p]; wy[i] = c[p] * x[i] + d[p] * y[i] + wy[p];
            }
            for (int v = 0; v < local.Length; v++)
            {
                int i = vertexBone[v];
                posed[v] = new Vector2(a[i] * local[v].x + b[i] * local[v].y + wx[i], c[i] * local[v].x + d[i] * local[v].y + wy[i]);
            }
        }
        return posed[0].x;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public float SkeletonAnimatorFrame()
    {
        for (int f = 0; f < Frames; f++)
        {
            hero.state.Update(1f / 30);
            hero.Pose();
        }
        return hero.meshRenderer.mesh!.vertices[0].x;
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tidewell.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Run the benchmarks from inside the repository.");
    }
}
