using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// Background fish: schools roaming mid-water, the nearest in view of both start points, and a few
/// lone groupers near the sea floor. They are scenery: the whale swims through them.
/// </summary>
public static class FishBuilder
{
    public const int SchoolCount = 6;
    public const int LoneCount = 2;

    public static List<FishMovements> Add(GameSceneContext context)
    {
        var rt = context.Runtime;
        var fish = new List<FishMovements>(SchoolCount + LoneCount);
        // A fixed seed: the same sea in every level.
        var random = new Random(2718);
        var centre = (GameScene.StartPoint1 + GameScene.StartPoint2) * 0.5f;

        for (int i = 0; i < SchoolCount; i++)
        {
            // One ahead of each start point, where the whale first looks (it starts facing +Z), the rest
            // spread out as far as the boats.
            float y = 10f + random.NextSingle() * (context.SeaLevel - 16f);
            var at = i switch
            {
                0 => GameScene.StartPoint1 + new Vector3(-14f, -9f, 38f),
                1 => GameScene.StartPoint2 + new Vector3(16f, -10f, 40f),
                _ => Around(random, centre, i < 4 ? 30f : 60f, i < 4 ? 70f : 280f, y),
            };
            var school = rt.CreateObject("fishschool", at);
            school.Transform.Rotation = ModelKit.Yaw(random.NextSingle() * 360f);
            var kind = i % 3 == 2 ? FishModel.Yellow : FishModel.Silver;
            FishModel.BuildSchool(rt, school.Transform, kind);
            fish.Add(Swimmer(school, FishModel.SchoolRadius + 0.4f, 12f + random.NextSingle() * 14f));
            // Swimming past the lens, a school's fish are big shapes over the whale: the camera fades them.
            var spread = new Vector3(2f * FishModel.SchoolRadius, 0.9f * FishModel.SchoolRadius, 2f * FishModel.SchoolRadius) + new Vector3(kind.Size);
            CreatureBodies.CameraKeepsOut(school, Vector3.Zero, spread, pullIn: false).fadeOnly = true;
        }

        for (int i = 0; i < LoneCount; i++)
        {
            var at = Around(random, centre, 40f, 240f, 5f + random.NextSingle() * 8f);
            var grouper = rt.CreateObject("fish", at);
            grouper.Transform.Rotation = ModelKit.Yaw(random.NextSingle() * 360f);
            FishModel.BuildLone(rt, grouper.Transform, FishModel.Grouper);
            fish.Add(Swimmer(grouper, 0.3f * FishModel.Grouper.Size, 18f));
            CreatureBodies.CameraKeepsOut(grouper, Vector3.Zero, new Vector3(0.6f, 0.8f, 1.3f) * FishModel.Grouper.Size, pullIn: false).fadeOnly = true;
        }
        return fish;
    }

    private static Vector3 Around(Random random, Vector3 centre, float near, float far, float y)
    {
        float a = random.NextSingle() * MathF.PI * 2f;
        float r = near + random.NextSingle() * (far - near);
        return new Vector3(centre.X + MathF.Cos(a) * r, y, centre.Z + MathF.Sin(a) * r);
    }

    // A body and a solid collider, so a fish that bumps into a creature turns away from it.
    private static FishMovements Swimmer(GameObject root, float radius, float roam)
    {
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        body.Drag = 3f;
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = radius;
        var swimmer = root.AddComponent<FishMovements>();
        swimmer.maxDist = roam;
        return swimmer;
    }
}
