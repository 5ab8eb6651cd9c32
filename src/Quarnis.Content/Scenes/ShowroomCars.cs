namespace Quarnis.Content.Scenes;

/// <summary>
/// The cars in the showroom: parked either side behind the bike's stand, each with a plate
/// naming it and its driven axle; the drift car's says it drives the drift events, which put
/// the player in it whatever bike is chosen.
/// </summary>
public static class ShowroomCars
{
    public const string Caption = "DRIFT EVENTS";

    public static void Park()
    {
        var row = new GameObject("Showroom Cars").transform;
        Place(row, CarTemplates.Drift, new Vector3(-4.3f, 0f, 5.0f), 55f);
        Place(row, CarTemplates.Hatch, new Vector3(4.3f, 0f, 5.0f), -55f);
    }

    static void Place(Transform row, CarDesign design, Vector3 at, float yaw)
    {
        var car = CarTemplates.Display(design);
        car.transform.SetParent(row, false);
        car.transform.SetPositionAndRotation(at, Quaternion.Euler(0f, 180f + yaw, 0f));
        var plate = new GameObject(design.name + " Plate");
        plate.transform.SetParent(row, false);
        plate.transform.SetPositionAndRotation(at + new Vector3(0f, 1.75f, 0f), Quaternion.Euler(0f, yaw * 0.3f, 0f));
        var text = plate.AddComponent<TextMesh>();
        bool drives = ReferenceEquals(design, CarTemplates.Drift);
        text.text = design.model.ToUpperInvariant() + "\n" + (design.propulsion == Propulsion.RWD ? "RWD" : "FWD") + (drives ? " · " + Caption : "");
        text.characterSize = 0.16f;
        text.anchor = TextAnchor.MiddleCenter;
        text.alignment = TextAlignment.Center;
        text.color = Color.FromHex("#FFB400");
    }
}
