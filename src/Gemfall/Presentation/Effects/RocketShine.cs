/*
 * Stretches and fades a light streak for half a second. Animate sets place, turn and colour, then
 * waits through Launch; Begin resets the picture and Step widens it until t reaches 1.
 */
using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Presentation;

/// <summary>The streak of light along a firing rocket's row or column, drawn behind the other effects.</summary>
public sealed class RocketShine : Effect
{
    public const float speed = 2f;
    public static readonly Vector3 vertical = new(0, 0, 90), horizontal = new(0, 0, 0);

    public Node imgRect = null!;
    public ImageNode shineImg = null!;
    public Vector2 scale = Vector2.One;

    private Rgba colour;
    private float t;

    public void Build(string sprite)
    {
        var w = rect.sizeDelta;
        imgRect = new Node("Turn") { anchorMin = new Vector2(0.5f), anchorMax = new Vector2(0.5f), sizeDelta = w };
        imgRect.SetParent(rect);
        shineImg = Picture(imgRect, "Shine", sprite, w);
    }

    public void Animate(Vector2 pos, float delay, Rgba color, Direction direction)
    {
        rect.anchoredPosition = pos;
        colour = color.WithAlpha(0.9f);
        // Up alone turns the streak upright; every other direction, Down included, leaves it lying
        // flat.
        imgRect.rotation = (direction == Direction.Up ? vertical : horizontal).Z;
        // The same extra wait as RocketCap adds, so head and streak start together when given
        // equal delays.
        Launch(delay + RocketCap.launchDelay);
    }

    protected override void Begin()
    {
        t = 0;
        shineImg.visible = true;
        shineImg.tint = colour;
        shineImg.scale = scale;
    }

    protected override bool Step(float dt)
    {
        if (Done(t)) return false;
        // Only the length grows: 11 times scale.X at t = 0.5, nearly 21 times at the end.
        shineImg.scale = new Vector2(scale.X * (1 + 20 * t), scale.Y);
        // Alpha is 0.9 at half time, 0.45 at t = 0.75 and 0 at the end.
        if (t > 0.5f) shineImg.tint = colour.WithAlpha(Math.Max(0, 0.9f - (t - 0.5f) * 2 * 0.9f));
        t += speed * dt;
        return true;
    }

    protected override void End() => shineImg.visible = false;
}
