using System.Collections;
using Corvane;
using Engine2D;

namespace Game;

/// <summary>Fades a list of sprites in (all over one time, or each over its own random time) or out.</summary>
public class AppearObjects : Behaviour
{
    public List<SpriteRenderer?> listObjectSpr = new();
    public float duration = 1f;
    public bool callWhenEnable;
    public bool isRandomTime;
    public float minTime;
    public float maxTIme = 1f;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (callWhenEnable)
        {
            Appear();
        }
    }

    public void Appear()
    {
        foreach (var s in listObjectSpr)
        {
            s?.TweenFade(1f, isRandomTime ? GameRandom.Range(minTime, maxTIme) : duration);
        }
    }

    public void Disappear() => FadeGadget.FadeOut(listObjectSpr, duration);
}

/// <summary>Fades a list of sprites out, at once or after a delay (level scripts call the delayed form).</summary>
public class DisapearObjects : Behaviour
{
    public List<SpriteRenderer?> listObjectSpr = new();
    public float duration = 1f;

    public void Disapear() => FadeGadget.FadeOut(listObjectSpr, duration);

    public void DisapearDelay(float seconds) => this.StartDelayAction(Disapear, seconds);
}

/// <summary>Fades the litter of a scene out.</summary>
public class DisapearTrash : Behaviour
{
    public List<SpriteRenderer?> listTrash = new();
    public float duration = 1f;

    public void Disapear() => FadeGadget.FadeOut(listTrash, duration);
}

/// <summary>
/// Fades every sprite of its object and children out when enabled and deactivates the object when the fade has
/// run. Each enabling starts from the sprites' authored alphas, so a pooled object shows again when reused.
/// </summary>
public class AutoDisapear : Behaviour
{
    public float duration = 1f;

    private float counTime;
    private bool isStarted;
    private FadeGadget.Alphas? alphas;

    protected override void OnEnable()
    {
        base.OnEnable();
        alphas ??= new FadeGadget.Alphas(this);
        alphas.Restore();
        counTime = 0;
        isStarted = false;
        Armed();
    }

    protected override void Update()
    {
        base.Update();
        if (!isStarted)
        {
            return;
        }

        counTime += Time.DeltaTime;
        if (counTime >= duration)
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>Starts the fade at once; a delayed gadget starts it later.</summary>
    protected virtual void Armed() => Begin();

    protected void Begin()
    {
        isStarted = true;
        alphas!.FadeOut(duration);
    }
}

/// <summary>
/// As <see cref="AutoDisapear"/>, with the fade starting a delay after each enabling; the object is deactivated
/// once the fade has run. Each enabling starts afresh: authored alphas back, nothing counted, the fade not begun.
/// </summary>
public class AutoDesapearWithDelay : AutoDisapear
{
    public float delay;

    protected override void Armed() => this.StartDelayAction(Begin, delay);
}

/// <summary>
/// Burns its sprite away: "_FadeAmount" of the renderer goes from 0 to 1 over <see cref="fadeDuration"/> of game
/// time from its first enabling (at once for a duration of 0).
/// </summary>
public class BurningVfx : Behaviour
{
    public float fadeAmount;
    public float fadeDuration = 2f;

    private SpriteRenderer? spriteRenderer;
    private MaterialPropertyBlock? properties;
    private float elapsed;
    private bool finished;
    private Coroutine? burning;

    protected override void Awake()
    {
        base.Awake();
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer == null)
        {
            Log.Error("BurningVfx on '" + GameObject.Name + "' has no sprite renderer.");
            return;
        }

        properties = new MaterialPropertyBlock();
        if (fadeDuration <= 0f)
        {
            Write(1f);
            finished = true;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (spriteRenderer != null && !finished && burning == null)
        {
            burning = StartCoroutine(Burn());
        }
    }

    protected override void OnDisable()
    {
        // Routines end with the object; the burn goes on from where it was when the object shows again.
        burning = null;
        base.OnDisable();
    }

    private IEnumerator Burn()
    {
        while (elapsed < fadeDuration)
        {
            Write(Math.Clamp(elapsed / fadeDuration, 0f, 1f));
            elapsed += Time.DeltaTime;
            yield return null;
        }

        Write(1f);
        finished = true;
        burning = null;
    }

    private void Write(float amount)
    {
        fadeAmount = amount;
        properties!.SetFloat(Material.FadeAmount, amount);
        spriteRenderer!.SetPropertyBlock(properties);
    }
}

/// <summary>What the fade gadgets share.</summary>
internal static class FadeGadget
{
    public static void FadeOut(List<SpriteRenderer?> sprites, float duration)
    {
        foreach (var s in sprites)
        {
            s?.TweenFade(0f, duration);
        }
    }

    /// <summary>The sprites of an object and its children (inactive ones too) with the alphas they were authored with.</summary>
    public sealed class Alphas
    {
        private readonly List<SpriteRenderer> sprites = new();
        private readonly List<float> authored = new();

        public Alphas(Component owner)
        {
            owner.GetComponentsInChildren(true, sprites);
            foreach (var s in sprites)
            {
                authored.Add(s.Color.A);
            }
        }

        public void Restore()
        {
            for (var i = 0; i < sprites.Count; i++)
            {
                var s = sprites[i];
                if (!s.IsAlive())
                {
                    continue;
                }

                Tweens.Kill(s);
                var c = s.Color;
                c.A = authored[i];
                s.Color = c;
            }
        }

        public void FadeOut(float duration)
        {
            foreach (var s in sprites)
            {
                if (s.IsAlive())
                {
                    s.TweenFade(0f, duration);
                }
            }
        }
    }
}
