/*
 * Loads one race scene and checks the labels, pointers and arrow hung on it, first as built and
 * then once it is running. The first half inspects the templates held by the race manager and the
 * camera masks. Frames(2) then lets the scene run, and the second half looks up the live racers
 * and checks that each got its own copies.
 */
using Quarnis.Content.Scenes;

namespace Quarnis.Content.Tests.Scenes;

public sealed class RacerLabelTests : RaceSceneTest
{
    [Fact]
    public void A_race_scene_wires_labels_pointers_and_the_arrow_and_only_the_minimap_sees_the_pointers()
    {
        var c = Load("DesertCanyon", 6);
        var rm = c.Race.Manager;
        int minimap = LayerMask.NameToLayer(RacerLabels.MinimapLayer);

        var label = rm.racerName!.GetComponent<RacerName>()!;
        // All three texts share the label's own transform as parent, and every child starts
        // inactive, so nothing shows until code switches it on.
        Assert.All(new[] { label.racerPosition, label.racerName, label.racerDistance }, t => Assert.Same(label.transform, t!.transform.parent));
        Assert.All(label.transform.Cast<Transform>(), child => Assert.False(child.gameObject.activeSelf));

        foreach (var template in new[] { rm.playerPointer!, rm.opponentPointer! })
        {
            Assert.NotNull(template.GetComponent<RacerPointer>());
            var renderers = template.GetComponentsInChildren<Renderer>(true);
            Assert.NotEmpty(renderers);
            Assert.All(renderers, r => Assert.Equal(minimap, r.gameObject.layer));
        }
        // A culling mask has one bit per layer, so a zero AND means that camera skips the
        // pointers.
        int mask = 1 << minimap;
        Assert.All(new[] { c.Race.PlayerCamera, c.Race.StartingGridCamera, c.Race.CinematicCamera }, cam => Assert.Equal(0, cam.cullingMask & mask));
        Assert.NotEqual(0, c.Race.MinimapCamera.cullingMask & mask);

        // The arrow rides in the player camera and is the one the player's bike turns; opponents have none.
        var arrow = c.Race.PlayerCamera.transform.Find(RacerLabels.ArrowName);
        Assert.NotNull(arrow);
        Assert.Same(arrow, rm.playerCar!.GetComponent<WaypointArrow>()!.waypointArrow);
        Assert.All(rm.opponentCars, o => Assert.Null(o.GetComponent<WaypointArrow>()));

        Frames(2);
        var racers = Object.FindObjectsByType<Statistics>();
        var opponents = racers.Where(r => !r.CompareTag("Player")).ToArray();
        Assert.All(opponents, o => Assert.NotNull(o.GetComponentInChildren<RacerName>(true)));
        // Equal counts mean one pointer per racer, the player's included.
        Assert.Equal(racers.Length, Object.FindObjectsByType<RacerPointer>().Length);
        Assert.Same(arrow, racers.Single(r => r.CompareTag("Player")).GetComponent<WaypointArrow>()!.waypointArrow);
        Assert.Empty(Errors);
    }
}
