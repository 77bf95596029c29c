using System.Collections;
using System.Numerics;
using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Ui;

namespace FlipBox.Board;

/// <summary>
/// The currency burst of the interface: icons burst out of this object's position, spread over a
/// small disc, pause, fly in a straight line to a target and are removed.
/// </summary>
/// <remarks>
/// Positions are transform positions of interface objects: a widget's transform offset is drawn in
/// reference units (y up) from where its anchors put it. The icons are children of a holder under
/// this object, so they are drawn at this object's screen point plus their offset from its
/// position; a target given as another marker's position lands on that marker when both markers
/// are placed by their transform offsets under a common ancestor.
/// </remarks>
public sealed class UICurrencyCollect : Component
{
    public int maxIcon;
    public int minIcon;
    /// <summary>The amount that earns <see cref="maxIcon"/> icons; above 0.</summary>
    public int maxCurrency;
    /// <summary>Radius of the spread disc.</summary>
    public float range;
    public float timeToBoom;
    public float timeToStop;
    public float timeToCollect;
    /// <summary>The icon template: hidden before the first frame, copied for each icon.</summary>
    [ScenePart] public UiImage prefab = null!;
    public Routine? ani;
    public Transform? parentOfCurrency;
    public Vector3 _startPos;
    /// <summary>The target marker; callers pass its position as the target.</summary>
    [ScenePart] public Transform endPos = null!;

    readonly List<Transform> icons = new();
    Vector3[] targets = Array.Empty<Vector3>();

    public bool isPlaying => ani != null;

    /// <summary>The icon template's picture; icons made afterwards show the new one.</summary>
    public Texture? sprite
    {
        get => prefab?.texture;
        set { if (prefab != null) prefab.texture = value; }
    }

    public Vector3 startPos
    {
        get => _startPos;
        set => _startPos = value;
    }

    /// <summary>Icons of the running burst (for tests and tools).</summary>
    public int IconCount => icons.Count;

    protected override void Start()
    {
        _startPos = transform.position;
        prefab?.gameObject.SetActive(false);
    }

    /// <summary>Starts a burst for <paramref name="count"/> flying to <paramref name="to"/>; ignored while one runs.</summary>
    public void BoombToCollectCurrency(int count, Vector3 to)
    {
        if (ani != null) return;
        CreateParent();
        int n = maxCurrency > 0 ? count / maxCurrency * maxIcon : maxIcon;
        n = Math.Clamp(n, minIcon, Math.Max(minIcon, maxIcon));
        var r = StartRoutine(_BoombToCollectCurrency(n, to));
        ani = r != null && !r.IsDone ? r : null;
        if (ani == null) RemoveHolder();
    }

    /// <summary>Stops a running burst and removes its icons at once.</summary>
    public void StopAni()
    {
        if (ani == null) return;
        StopAllRoutines();
        ani = null;
        RemoveHolder();
    }

    public void CreateParent()
    {
        var holder = new SceneObject("parentOfCurrency") { layer = gameObject.layer };
        var rect = holder.AddComponent<UiRect>();
        rect.sizeDelta = Vector2.Zero;
        holder.transform.SetParent(transform, true);
        holder.transform.position = _startPos;
        holder.transform.localScale = Vector3.One;
        parentOfCurrency = holder.transform;
    }

    public SceneObject CreateCurrencyObj()
    {
        var obj = SceneObject.Instantiate(prefab.gameObject, parentOfCurrency);
        obj.transform.SetParent(parentOfCurrency, true);
        obj.transform.localScale = Vector3.One;
        // Placed by its transform alone, so its screen point follows its position.
        var rect = obj.GetComponent<UiRect>();
        if (rect != null)
        {
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
            rect.pivot = new Vector2(0.5f, 0.5f);
            rect.anchoredPosition = Vector2.Zero;
        }
        obj.SetActive(true);
        obj.transform.position = parentOfCurrency!.position;
        return obj;
    }

    IEnumerator _BoombToCollectCurrency(int n, Vector3 to)
    {
        icons.Clear();
        for (int i = 0; i < n; i++) icons.Add(CreateCurrencyObj().transform);
        // Both stages are made here, in the frame the burst starts, so the flight starts without making anything.
        var spread = ExporeOut(icons);
        var flight = FlyToPos(icons, to);
        yield return spread;
        yield return Wait.Seconds(timeToStop);
        yield return flight;
        RemoveHolder();
        ani = null;
    }

    /// <summary>The spread: each icon eases toward a random point of the disc around where it starts.</summary>
    IEnumerator ExporeOut(List<Transform> currencyObj)
    {
        if (targets.Length < currencyObj.Count) targets = new Vector3[currencyObj.Count];
        for (int i = 0; i < currencyObj.Count; i++)
        {
            var d = RandomInUnitDisc();
            targets[i] = currencyObj[i].position + new Vector3(d.X * range, d.Y * range, 0);
        }
        float timer = 0;
        while (timer < timeToBoom)
        {
            timer += Time.deltaTime;
            float t = timeToBoom > 0 ? MathF.Min(1f, timer / timeToBoom) : 1f;
            for (int i = 0; i < currencyObj.Count; i++)
            {
                var tr = currencyObj[i];
                tr.position = Vector3.Lerp(tr.position, targets[i], t);
            }
            yield return null;
        }
    }

    /// <summary>The flight: a straight line at constant speed from where each icon stands to <paramref name="to"/>.</summary>
    IEnumerator FlyToPos(List<Transform> currencyObj, Vector3 to)
    {
        for (int i = 0; i < currencyObj.Count; i++) targets[i] = currencyObj[i].position;
        float timer = 0;
        while (timer < timeToCollect)
        {
            timer += Time.deltaTime;
            float t = timeToCollect > 0 ? MathF.Min(1f, timer / timeToCollect) : 1f;
            for (int i = 0; i < currencyObj.Count; i++)
                currencyObj[i].position = targets[i] + (to - targets[i]) * t;
            yield return null;
        }
    }

    static Vector2 RandomInUnitDisc()
    {
        while (true)
        {
            float x = GameRandom.Range(-1f, 1f), y = GameRandom.Range(-1f, 1f);
            if (x * x + y * y <= 1f) return new Vector2(x, y);
        }
    }

    void RemoveHolder()
    {
        icons.Clear();
        if (parentOfCurrency != null) Destroy(parentOfCurrency.gameObject);
        parentOfCurrency = null;
    }
}
