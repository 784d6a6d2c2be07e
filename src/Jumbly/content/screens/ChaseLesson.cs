using Jumbly.Engine;
using static Jumbly.Content.ScreenLayout;

namespace Jumbly.Content;

/// <summary>
/// The first chase's lesson overlay, part of the game scene: three lanes, a small police car, the swiping hand
/// and the go button.
/// </summary>
public static class ChaseLesson
{
    /// <summary>Over the chase and its session canvas, under the popups.</summary>
    public const int LessonOrder = 25;

    public static TutorialCanvas Build()
    {
        var go = GameObject.CreateUI(nameof(TutorialCanvas));
        go.AddComponent<Canvas>().sortingOrder = LessonOrder;
        var overlay = Fill("Lesson", go.transform);
        Shade(overlay, 0.45f);
        // Shrunk whole in a window too narrow for the board and a margin.
        var room = Box("BoardRoom", overlay, Center, new Vector2(0f, 60f), new Vector2(1100f, 640f));
        room.gameObject.AddComponent<WidthFitter>().width = 1200f;
        var board = Fill("Board", room);
        board.PopsIn();
        Frame(board, room.sizeDelta);
        Ribbon(board, "ui/panels/ribbon", "Swipe!", new Vector2(0f, 300f), 560f);

        // A little road in the middle of the board: three lanes with dashed lines between them.
        var road = Box("Road", board, Center, new Vector2(0f, -20f), new Vector2(820f, 420f));
        road.gameObject.AddComponent<Image>().color = Palette("tyre");
        for (var line = 1; line <= 2; line++)
            for (var dash = 0; dash < 5; dash++)
            {
                var mark = Box("Mark", road, Center, new Vector2(-330f + dash * 165f, 210f - line * 140f), new Vector2(90f, 14f));
                mark.gameObject.AddComponent<Image>().color = Palette("light");
            }

        var points = new Transform?[3];
        // [0] the hand's start in the middle lane, [1] the top lane, [2] the bottom lane. On the room, which does
        // not pop in, so the first demonstration already reads where the lanes will be, not where they grow from.
        float[] laneY = [0f, 140f, -140f];
        for (var i = 0; i < 3; i++) points[i] = Box("Point" + i, room, Center, road.anchoredPosition + new Vector2(250f, laneY[i]), Vector2.One);

        var car = Box("Car", road, Center, new Vector2(-200f, 0f), new Vector2(200f, 150f));
        Picture(car, "trucks/ally/0/full");
        var lights = Picture("Lights", car, "chase/lightbar", Center, new Vector2(40f, 84f), new Vector2(76f, 30f));
        lights.raycastTarget = false;
        var hand = Picture("Hand", overlay, "ui/hand", Center, Vector2.Zero, new Vector2(180f, 220f));
        hand.gameObject.SetActive(false);

        var confirmHolder = Box("ConfirmHolder", overlay, Bottom, new Vector2(0f, 130f), new Vector2(420f, 200f));
        confirmHolder.Pulses(1.06f, 0.6f);
        var confirm = IconButton("Confirm", confirmHolder, "wide-green", "check", Center, Vector2.Zero, 200f).WithTouchSound();
        confirm.gameObject.SetActive(false);

        var lesson = go.AddComponent<TutorialCanvas>();
        lesson.session2 = overlay.gameObject;
        lesson.handTrans = hand.transform;
        lesson.car = car;
        lesson.swipePos2 = points;
        lesson.confirmButton = confirm;
        overlay.gameObject.SetActive(false);
        return lesson;
    }
}
