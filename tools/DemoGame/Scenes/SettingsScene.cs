using Platform.Scenes;

namespace DemoGame;

/// <summary>
/// Settings: the install's identifiers, the data directory, the best score as stored (plain, decrypted
/// and as the raw ciphertext), and the buttons that reset it and that clear the resource cache and
/// reload. Everything lives in <see cref="SettingsPanel"/>.
/// </summary>
public static class SettingsScene
{
    public static void Build(Scene scene) => Ui.Screen("Settings").AddComponent<SettingsPanel>();
}
