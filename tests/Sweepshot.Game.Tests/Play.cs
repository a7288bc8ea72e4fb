using System.Numerics;
using Sweepshot.Engine.Audio;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>Shortcuts over the running game that tests share: hits, framing weights, the sounds played.</summary>
internal static class Play
{
    public static float W => Config.Instance.CamrigTargetGroupPriorityWeight;

    public static (float S, float P, float E) Weights(GameHost host)
    {
        IReadOnlyList<TargetGroup.Target> t = host.Levels.Targets;
        return (t[0].Weight, t[1].Weight, t[2].Weight);
    }

    /// <summary>A real projectile touching <paramref name="part"/>: the contact the physics would report.</summary>
    public static Projectile Hit(GameHost host, BodyPart part)
    {
        RigidBody shot = Content.Projectile.Instantiate(host.Scene, new Vector3(0f, 80f, 40f), Quaternion.Identity);
        shot.UseGravity = false;
        Collider collider = shot.GetComponent<Collider>()!;
        part.OnCollisionBegan(new Collision(collider, shot, shot.SceneObject, part.Transform.Position, Vector3.Zero));
        return shot.GetComponent<Projectile>()!;
    }

    public static BodyPart Part(Character c, string name) =>
        c.Pelvis.SceneObject.GetComponentsInChildren<BodyPart>().Single(p => p.Name == name);

    /// <summary>Plays counts per effect source, to see which ones a step started.</summary>
    public static int[] PlayCounts(GameHost host) => [.. host.Controller.ControllerSound.ListAudioSourceEffects.Select(s => s.PlayCount)];

    /// <summary>Names of the clips started since <paramref name="before"/>.</summary>
    public static List<string> ClipsSince(GameHost host, int[] before)
    {
        List<AudioSource> sources = host.Controller.ControllerSound.ListAudioSourceEffects;
        var names = new List<string>();
        for (int i = 0; i < sources.Count; i++)
            if (sources[i].PlayCount > before[i]) names.Add(sources[i].Clip?.Name ?? "");
        return names;
    }

    /// <summary>
    /// Level reports the analytics wrote to the outbox (<c>analytics/appmetrica.jsonl</c> in the data folder):
    /// events named <paramref name="name"/>, with the given result where one is asked for.
    /// </summary>
    public static int Reports(GameHost host, string name, string? result = null)
    {
        string path = Path.Combine(host.Dir, "analytics", "appmetrica.jsonl");
        if (!File.Exists(path)) return 0;
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        int n = 0;
        while (r.ReadLine() is { } line)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            System.Text.Json.JsonElement e = doc.RootElement;
            if (e.GetProperty("kind").GetString() != "event" || e.GetProperty("name").GetString() != name) continue;
            if (result is null || e.GetProperty("params").GetProperty("result").GetString() == result) n++;
        }
        return n;
    }

    public static int ProjectileCount(GameHost host) => host.Scene.FindAll<Projectile>().Count;

    /// <summary>The lethal blow without aiming: hit points to zero through the property, as a hit sets them.</summary>
    public static void Kill(Character c) => c.CurrentHP = 0;
}
