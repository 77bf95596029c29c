using System.Collections;
using FlipBox.Engine.Core;
using FlipBox.Engine.Rendering;
using FlipBox.Engine.Routines;
using FlipBox.Engine.Scene;

namespace FlipBox.Board;

/// <summary>
/// A block model in the interface that keeps changing colour: every 2 s while it is shown it takes a
/// random hue, a saturation from 0.6 to 0.9 and a value from 0.7 to 0.9.
/// </summary>
public sealed class UIDefaultPlayerColor : Component
{
    public const float Interval = 2f;

    public float colorH, colorS, colorV;
    /// <summary>The object's own material copy.</summary>
    public Material? playerMaterial;
    /// <summary>The colour cycle runs.</summary>
    public bool isShow;

    protected override void Start()
    {
        playerMaterial = GetComponent<MeshRenderer>()?.material;
    }

    protected override void OnEnable()
    {
        isShow = true;
        StartRoutine("SettingRandomColor", SettingRandomColor());
    }

    protected override void OnDisable()
    {
        isShow = false;
        StopRoutine("SettingRandomColor");
    }

    IEnumerator SettingRandomColor()
    {
        yield return Wait.Seconds(Interval);
        while (isShow)
        {
            colorH = GameRandom.Range(0f, 1f);
            colorS = GameRandom.Range(0.6f, 0.9f);
            colorV = GameRandom.Range(0.7f, 0.9f);
            if (playerMaterial != null)
            {
                var c = Color.HSVToRGB(colorH, colorS, colorV);
                c.a = 1f;
                playerMaterial.color = c;
            }
            yield return Wait.Seconds(Interval);
        }
    }
}
