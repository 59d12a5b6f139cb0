using System.Numerics;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>A pooled effect where the finger goes down, at most one per <see cref="Spacing"/> seconds.</summary>
public class ClickEffectControl : Behaviour
{
    public const float Spacing = 0.2f;

    public GameObject? effectTemplate;

    private bool canCreate = true;
    private float count;

    protected override void Update()
    {
        base.Update();
        if (Input.GetMouseButtonDown(0) && canCreate)
        {
            CreateFx();
        }

        if (!canCreate)
        {
            count += Time.DeltaTime;
            if (count >= Spacing)
            {
                count = 0;
                canCreate = true;
            }
        }
    }

    /// <summary>The effect at the pointer, under this object.</summary>
    public void CreateFx()
    {
        if (!PoolController.HasInstance)
        {
            return;
        }

        var at = PointerWorld.Point();
        var fx = PoolController.Instance.GetPooledObject(effectTemplate, new Vector3(at, 0), Quaternion.Identity);
        if (fx == null)
        {
            return;
        }

        // A fresh copy of an inactive template comes out inactive.
        fx.SetActive(true);
        fx.Transform.SetParent(Transform, true);
        canCreate = false;
    }
}

/// <summary>Pulls the live particles of a system toward a point, after the frame's other work.</summary>
public class ParticleAttactor : Behaviour
{
    public ParticleSystem? particleSystem;
    public Transform? attractorPoint;
    public float attractForce = 10f;

    private Particle[] particles = Array.Empty<Particle>();

    protected override void Start()
    {
        base.Start();
        particleSystem ??= GetComponent<ParticleSystem>();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (particleSystem == null || attractorPoint == null)
        {
            return;
        }

        if (particles.Length < particleSystem.ParticleCount)
        {
            particles = new Particle[particleSystem.ParticleCount];
        }

        var n = particleSystem.GetParticles(particles);

        // The point in the particles' own space: the world, or the system's local space.
        var point = particleSystem.SimulationSpace == ParticleSimulationSpace.World
            ? attractorPoint.Position
            : particleSystem.Transform.InverseTransformPoint(attractorPoint.Position);
        var pull = attractForce * Time.DeltaTime;
        for (var i = 0; i < n; i++)
        {
            var d = point - particles[i].Position;
            var length = d.Length();
            particles[i].Velocity += length < 0.00001f ? Vector3.Zero : d / length * pull;
        }

        particleSystem.SetParticles(particles, n);
    }
}

/// <summary>Drops a copy of an item template, showing a given sprite, where this object is.</summary>
public class CreateDropItem : Behaviour
{
    public GameObject? dropItemTemplate;
    public Sprite? sprite;
    public GameObject? parent;

    public void CreateDrop()
    {
        if (dropItemTemplate == null)
        {
            return;
        }

        var drop = Instantiate(dropItemTemplate, Transform.Position, Quaternion.Identity);
        drop.Transform.SetParent(parent?.Transform, true);
        drop.Transform.LocalScale = Vector3.One;
        drop.GetComponent<DropItemFx>()?.SetUp(sprite);
    }
}

/// <summary>The sprite of a dropped item.</summary>
public class DropItemFx : Behaviour
{
    public SpriteRenderer? sprRenderer;

    public void SetUp(Sprite? sprite)
    {
        if (sprRenderer != null)
        {
            sprRenderer.Sprite = sprite;
        }
    }
}

/// <summary>A door behind mask pieces: it opens, once, when the last of its pieces has been erased.</summary>
public class TaskDoor : Behaviour
{
    public List<MaskCollison> listMaskCollider = new();
    public PersistentEvent openDoorEvent = new();

    private bool done;

    public void RemoveMask(MaskCollison piece)
    {
        if (done || !listMaskCollider.Remove(piece))
        {
            return;
        }

        if (listMaskCollider.Count == 0)
        {
            done = true;
            openDoorEvent.Invoke();
        }
    }
}

/// <summary>One mask piece of a <see cref="TaskDoor"/>; erased, it tells its door and goes away.</summary>
public class MaskCollison : Behaviour
{
    public TaskDoor? taskDoor;

    public void Remove()
    {
        taskDoor?.RemoveMask(this);
        GameObject.SetActive(false);
    }
}

/// <summary>An eraser: every mask piece it touches is erased.</summary>
public class Easer : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        base.OnTriggerEnter2D(other);
        other.GetComponent<MaskCollison>()?.Remove();
    }
}
