using System.Globalization;
using System.Numerics;
using FlipBox.Core;
using FlipBox.Engine.Core;
using FlipBox.Engine.Scene;
using FlipBox.Engine.Tweens;
using FlipBox.Engine.Ui;

namespace FlipBox.Progression;

/// <summary>The IQ panel's painting: the two tasks' day strips, claim buttons and progress, the claim turn and the count-up pulse.</summary>
public static class IqStrips
{
    /// <summary>Today's cell of the strips (the streak day, from 1).</summary>
    public static int TodayCell() => (ZOVA.instance?.myDailyCheck?.CurrentRewardDayNum ?? 1) - 1;

    /// <summary>One task's row: today's cell, the claim button and its label, the progress figure.</summary>
    public static void PaintTask(int count, int target, int claimed, UiImage[] a, UiImage[] b, int today, UiButton? button, UiText? label, UiText? progress,
        Color todayColor, Color passedColor)
    {
        string targetText = target.ToString(CultureInfo.InvariantCulture);
        if (count < target)
        {
            PaintCell(a, today, todayColor);
            PaintCell(b, today, todayColor);
            if (button != null) button.interactable = false;
            ShowKeyed(label, "Claim");
            if (progress != null) progress.text = "( " + count.ToString(CultureInfo.InvariantCulture) + "/" + targetText + " )";
        }
        else if (claimed == 1)
        {
            PaintCell(a, today, passedColor);
            PaintCell(b, today, passedColor);
            if (button != null) button.interactable = false;
            ShowKeyed(label, "Received");
            if (progress != null) progress.text = "( " + targetText + "/" + targetText + " )";
        }
        else
        {
            PaintCell(a, today, todayColor);
            PaintCell(b, today, todayColor);
            if (button != null) button.interactable = true;
            ShowKeyed(label, "Claim");
            if (progress != null) progress.text = "( " + targetText + "/" + targetText + " )";
        }
    }

    /// <summary>A claim button's label by its key, so that it follows the language from now on.</summary>
    public static void ShowKeyed(UiText? label, string key)
    {
        if (label == null) return;
        label.key = key;
        label.suffix = "";
        if (Localization.IsLoaded && Localization.HasKey(key)) Localization.Apply(label);
        else label.text = key;
    }

    public static void PaintCell(UiImage[] strip, int i, Color c)
    {
        if (i >= 0 && i < strip.Length && strip[i] != null) strip[i].color = c;
    }

    /// <summary>A quarter turn of today's cell, the colour change edge-on, then the rest of the full turn.</summary>
    public static void TurnTodayCell(UiImage[] a, UiImage[] b, Color passedColor)
    {
        int today = TodayCell();
        if (today < 0 || today >= a.Length || a[today] == null) return;
        var front = a[today];
        var back = today < b.Length ? b[today] : null;
        front.transform.TweenLocalRotate(new Vector3(0, -90, 0), 0.2f).SetRelative().OnComplete(() =>
        {
            front.color = passedColor;
            if (back != null) back.color = passedColor;
            front.transform.TweenLocalRotate(new Vector3(0, -270, 0), 0.6f).SetRelative();
        });
    }

    public static void Pulse(Transform t, float to, float up, float down)
    {
        t.TweenScale(to, up).OnComplete(() => t.TweenScale(1f, down));
    }
}
