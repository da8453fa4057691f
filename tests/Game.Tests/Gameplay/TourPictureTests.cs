/*
 * Opens the tutorial scene once per mode and level and checks the sprite of each tour icon, which
 * must be hidden just after the start whether or not it was given a picture.
 */
using DrivingSchool.Engine;
using DrivingSchool.Game.pictures;
using DrivingSchool.Game.state;

namespace DrivingSchool.Game.Tests.Gameplay;

/// <summary>The tour's pictures are drawn only in the scene that runs the tour; elsewhere their places stay empty.</summary>
public sealed class TourPictureTests
{
    /// <summary>
    /// The last two rows keep level 1, so they show that the mode counts as well as the level.
    /// </summary>
    [Theory]
    [InlineData(PrefValues.Training, 1, true)]
    [InlineData(PrefValues.Training, 2, false)]
    [InlineData(PrefValues.FreeRide, 1, false)]
    [InlineData(PrefValues.Carrier, 1, false)]
    public void Only_the_first_lesson_draws_the_tour_pictures(string mode, int level, bool drawn)
    {
        using var s = new TutorialScene(mode, level);
        var icons = s.Narrator.tutorialIcons;
        Assert.Equal(TutorialPictures.Count, icons.Length);
        for (int k = 0; k < icons.Length; k++)
        {
            var picture = icons[k].GetBehaviour<UiImage>()!;
            Assert.False(icons[k].ActiveSelf, $"step {k + 1} is hidden until its turn");
            // Same compares references, so the icon must hold the very sprite object that Step
            // returns.
            if (drawn) Assert.Same(TutorialPictures.Step(k), picture.Sprite);
            else Assert.Null(picture.Sprite);
        }
    }
}
