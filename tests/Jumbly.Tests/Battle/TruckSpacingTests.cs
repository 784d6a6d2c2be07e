using Jumbly.Engine;

namespace Jumbly.Tests.Battle;

/// <summary>Where the two trucks are drawn through the start of a battle, at window shapes from portrait to 21:9.</summary>
public class TruckSpacingTests
{
    /// <summary>The leftmost and rightmost world x that the truck's pictures cover this frame.</summary>
    static (float min, float max) DrawnSpan(Component truck)
    {
        var anim = truck.GetComponent<SkeletonAnimation>()!;
        var toWorld = Matrix4x4.CreateScale(1f / anim.pixelsPerUnit) * truck.transform.WorldMatrix;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var slot in anim.Skeleton!.Slots)
        {
            if (slot.Attachment is not { } a) continue;
            foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var local = new Vector2(a.X + sx * a.Width * a.ScaleX / 2f, a.Y + sy * a.Height * a.ScaleY / 2f);
                var x = Vector3.Transform(new Vector3(slot.Bone.LocalToWorld(local), 0f), toWorld).X;
                min = MathF.Min(min, x);
                max = MathF.Max(max, x);
            }
        }
        return (min, max);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(900, 1000)]
    public void TheOpponentStopsShortOfTheChildsTruckAndBothStayInView(int width, int height)
    {
        using var battle = new BattleHost(width, height);
        // The child's longest truck against the opponent with the longest nose.
        battle.Manager.AllyTruckID = 2;
        GameManager.OnChooseTruck?.Invoke();
        battle.Enemy.characterAnimation!.ChangeSkin(0);
        battle.StartBattle();
        // Entering, the ready-and-go intro, then a duel with taps and with the bar draining.
        for (var frame = 0; frame < 9 * battle.Host.FrameRate; frame++)
        {
            if (battle.Controller.CanTap && frame % 12 == 0 && frame < 6 * battle.Host.FrameRate) battle.TapTruck();
            else battle.Host.Step();
            var player = DrawnSpan(battle.Player);
            var enemy = DrawnSpan(battle.Enemy);
            Assert.True(enemy.min > player.max,
                $"at {frame / (float)battle.Host.FrameRate:0.00} s the opponent (from x {enemy.min:0.00}) overlaps the child's truck (to x {player.max:0.00})");
            if (!battle.Controller.CanTap) continue;
            var cam = battle.Camera;
            var half = cam.orthographicSize * cam.aspect;
            var left = cam.transform.position.X - half;
            var right = cam.transform.position.X + half;
            Assert.True(player.min >= left - 0.05f && enemy.max <= right + 0.05f,
                $"at {frame / (float)battle.Host.FrameRate:0.00} s the trucks span x {player.min:0.00} to {enemy.max:0.00}, the view {left:0.00} to {right:0.00}");
        }
    }
}
