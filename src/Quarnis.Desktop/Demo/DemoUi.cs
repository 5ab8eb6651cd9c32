namespace Quarnis.Desktop;

/// <summary>
/// The demo's panel: every widget kind, wired to the scene so each one visibly does something.
/// The slider sets the hum's pitch, the amber button chimes, the toggle switches fog, the
/// drop-down picks the quality level, the field's text shows as the 3D title, and the raw
/// image shows the second camera's picture.
/// </summary>
internal static class DemoUi
{
    public static void Build(Camera camera, TextMesh title, RenderTexture monitor)
    {
        camera.gameObject.AddComponent<AudioListener>();
        var hum = new GameObject("Hum").AddComponent<AudioSource>();
        hum.clip = DemoSounds.Hum();
        hum.loop = true;
        hum.volume = 0.35f;
        hum.playOnAwake = true; // starts when the scene goes live
        var chime = DemoSounds.Chime();

        var w = UiShowcase.Build(monitor);
        w.title.text = "Quarnis demo";
        w.slider.onValueChanged.AddListener(v => hum.pitch = v);
        w.primary.onClick.AddListener(() => hum.PlayOneShot(chime, 0.8f));
        w.secondary.onClick.AddListener(() => w.bar.fillAmount = w.bar.fillAmount >= 0.95f ? 0.1f : w.bar.fillAmount + 0.2f);

        if (w.toggle.GetComponentInChildren<Text>(true) is { } label) label.text = "Fog";
        w.toggle.SetIsOnWithoutNotify(RenderSettings.fog);
        w.toggle.onValueChanged.AddListener(on => RenderSettings.fog = on);

        w.dropdown.ClearOptions();
        w.dropdown.AddOptions(QualitySettings.names.ToList());
        w.dropdown.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
        w.dropdown.onValueChanged.AddListener(level => QualitySettings.SetQualityLevel(level));

        w.field.onValueChanged.AddListener(s => title.text = s.Length > 0 ? s.ToUpperInvariant() : "QUARNIS");
    }
}
