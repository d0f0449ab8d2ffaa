using Kerbhopper.Engine;
using Kerbhopper.Content.Body;
using Kerbhopper.Game;

namespace Kerbhopper.Content;

/// <summary>
/// The skater template "prefabSkaterPeer": a 60 kg body on one low-friction sphere, the probe and contact
/// triggers, camera locators, labels, effects, the dressing (two avatars and a first body model) and the
/// bot brain.
/// </summary>
public static class SkaterTemplate
{
    public const string Name = "prefabSkaterPeer";
    public const string ResourcePath = "Skater/prefabSkaterPeer";

    /// <summary>Mass and drag of the body: with them the ollie force of 18000 N lifts a standing skater about 1.8 m.</summary>
    public const float Mass = 60f, Drag = 0.05f;
    /// <summary>The wheels: a sphere under the board, touching the ground at the skater's origin.</summary>
    public const float WheelRadius = 0.3f;
    public static readonly PhysicMaterial Wheels = new(0.01f, 0.01f, 0f) { Name = "SkaterWheels" };

    private static readonly Lazy<SceneObject> s_template = new(Build);

    /// <summary>The template (built once per process, outside any world); register it with <see cref="Register"/>.</summary>
    public static SceneObject Template => s_template.Value;

    /// <summary>Registers the template and the skate sounds.</summary>
    public static void Register()
    {
        Resources.RegisterFactory(ResourcePath, () => Template);
        SkateSounds.Register();
    }

    /// <summary>The state machine and the clip-event receiver on a body model (beside its animation player).</summary>
    public static void AttachStateMachine(SceneObject model)
    {
        if (model.GetComponent<SkaterState>() == null) model.AddComponent<SkaterState>();
        if (model.GetComponent<EventReceiver>() == null) model.AddComponent<EventReceiver>();
    }

    /// <summary>A live skater in the current world, listed in the record.</summary>
    public static Skater Spawn(Vec3 position, float yaw = 0f, bool isAi = false)
    {
        var go = SceneObject.Instantiate(Template, position, Quat.Euler(0f, yaw, 0f));
        go.Name = Name;
        var sk = go.GetComponent<Skater>()!;
        sk.IsAi = isAi;
        DB.Of(go.World!).Skaters.Add(sk);
        return sk;
    }

    private static SceneObject Child(SceneObject parent, string name, Vec3 local)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = local;
        return o;
    }

    private static void Locator(SceneObject parent, string name, Vec3 local, Vec3 lookAt) =>
        Child(parent, name, local).Transform.LocalRotation = Quat.LookRotation(lookAt - local, Vec3.Up);

    private static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate(Name);
        root.Tag = Tags.Skater;
        var body = root.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.Drag = Drag;
        body.AngularDrag = 0.05f;
        body.FreezeRotation = true;
        var wheels = root.AddComponent<SphereCollider>();
        wheels.Radius = WheelRadius;
        wheels.Center = new Vec3(0f, WheelRadius, 0f);
        wheels.Material = Wheels;

        var sk = root.AddComponent<Skater>();
        var grind = root.AddComponent<SkaterGrind>();
        root.AddComponent<SkaterScore>();
        root.AddComponent<SkaterRun>();
        root.AddComponent<SkaterAI>();

        var center = Child(root, "CenterOfBalance", new Vec3(0f, 0.6f, 0f));
        var cs = center.AddComponent<SphereCollider>();
        cs.IsTrigger = true;
        cs.Radius = 0.3f;
        center.AddComponent<CenterCol>().skater = sk;

        var under = Child(root, "UnderOfBalance", new Vec3(0f, 0.15f, 0f));
        var us = under.AddComponent<SphereCollider>();
        us.IsTrigger = true;
        us.Radius = 0.2f;
        under.AddComponent<UnderCol>().skater = sk;

        var guard = Child(root, "penetrateGuard", new Vec3(0f, 1.0f, 0.05f));
        var gc = guard.AddComponent<CapsuleCollider>();
        gc.IsTrigger = true;
        gc.Radius = 0.22f;
        gc.Height = 0.7f;
        gc.Direction = 1;
        guard.AddComponent<PenetrateGuard>().skater = sk;

        foreach (var (name, z) in new[] { ("colNose", 0.42f), ("colTail", -0.42f) })
        {
            var end = Child(root, name, new Vec3(0f, 0.12f, z));
            var ec = end.AddComponent<SphereCollider>();
            ec.IsTrigger = true;
            ec.Radius = 0.15f;
            end.AddComponent<NoseTailCol>();
        }

        // The camera locators look at the skater's chest: the chase view from behind, the menu and draw views from the front.
        Locator(root, "defCamLocator", new Vec3(0f, 2.2f, -4.5f), new Vec3(0f, 1.2f, 2f));
        Locator(root, "menuCamLocator", new Vec3(0.6f, 1.3f, 3.2f), new Vec3(0f, 1.0f, 0f));
        Locator(root, "gachaCamLocator", new Vec3(0f, 1.6f, 4f), new Vec3(0f, 1.0f, 0f));
        Locator(root, "gachaNCamLocator", new Vec3(0f, 1.6f, -4f), new Vec3(0f, 1.0f, 0f));

        var rank = Child(root, "txmRank", new Vec3(0f, 2.3f, 0f)).AddComponent<TextLabel3D>();
        rank.Size = 0.4f;
        sk.txmRank = rank;
        var label = Child(root, "txmName", new Vec3(0f, 2.0f, 0f)).AddComponent<TextLabel3D>();
        label.Size = 0.3f;
        sk.txmName = label;

        var sparks = new ParticleEffect?[3];
        var sparkSizes = new[] { ("sparkSmall", 20f, 0.05f), ("sparkMiddle", 45f, 0.07f), ("sparkLarge", 90f, 0.09f) };
        for (int i = 0; i < 3; i++)
        {
            var fx = Child(root, sparkSizes[i].Item1, new Vec3(0f, 0.05f, -0.3f)).AddComponent<ParticleEffect>();
            fx.Loop = true;
            fx.EmissionRate = sparkSizes[i].Item2;
            fx.StartSize = sparkSizes[i].Item3;
            fx.Lifetime = 0.35f;
            fx.Speed = 2.5f;
            fx.SpreadAngle = 40f;
            sparks[i] = fx;
        }
        grind.sparks = sparks;

        var draws = new SceneObject[3];
        var drawColours = new[] { new Color(1f, 0.9f, 0.4f), new Color(0.5f, 0.8f, 1f), new Color(1f, 0.5f, 0.9f) };
        for (int i = 0; i < 3; i++)
        {
            var o = Child(root, "effectGacha" + i, new Vec3(0f, 1f, 0f));
            var fx = o.AddComponent<ParticleEffect>();
            fx.Loop = true;
            fx.EmissionRate = 40f;
            fx.Gravity = -0.5f;
            fx.Speed = 1.5f;
            fx.SpreadAngle = 180f;
            fx.StartColor = drawColours[i];
            fx.EndColor = new Color(drawColours[i].R, drawColours[i].G, drawColours[i].B, 0f);
            o.SetActive(false);
            draws[i] = o;
        }
        sk.effectsGacha = draws;

        BodyContent.DressSkater(root);
        foreach (var anm in root.GetComponentsInChildren<Animation>(true)) AttachStateMachine(anm.SceneObject);
        return root;
    }
}
