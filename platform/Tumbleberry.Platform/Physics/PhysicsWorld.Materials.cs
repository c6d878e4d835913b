namespace Tumbleberry.Platform.Physics;

// A collider's fixtures take its own material, else its rigid body's. Each material lists the hosts that use it,
// so editing a shared material reaches each body that has it.
public sealed partial class PhysicsWorld
{
    internal void OnMaterialsChanged(BodyHost host) => RefreshMaterials(host);

    private static void RefreshMaterials(BodyHost host)
    {
        Unsubscribe(host);
        Subscribe(host, host.Rigidbody?.SharedMaterial);
        foreach (var c in host.Colliders)
        {
            Subscribe(host, c.SharedMaterial);
        }

        ApplyMaterials(host);
    }

    private static void Subscribe(BodyHost host, PhysicsMaterial2D? material)
    {
        if (material is not null && !host.Materials.Contains(material))
        {
            host.Materials.Add(material);
            material.AddUser(host);
        }
    }

    private static void Unsubscribe(BodyHost host)
    {
        foreach (var m in host.Materials)
        {
            m.RemoveUser(host);
        }

        host.Materials.Clear();
    }

    internal static void ApplyMaterials(BodyHost host)
    {
        var bodyMaterial = host.Rigidbody?.SharedMaterial;
        foreach (var c in host.Colliders)
        {
            var m = c.SharedMaterial ?? bodyMaterial;
            var friction = m?.Friction ?? PhysicsMaterial2D.DefaultFriction;
            var restitution = m?.Bounciness ?? 0f;
            foreach (var f in c.Fixtures)
            {
                f.Friction = friction;
                f.Restitution = restitution;
            }
        }
    }
}
