using Engine;
using NativeScripts;

namespace App;

/// <summary>The start scene: one root object, "Boot", with the boot component and the hot-update component.</summary>
/// <remarks>
/// The designer data is in the resources: the four launch templates ("templates/login_scene", "templates/csComfirmPanel",
/// "templates/ProgressBarView", "templates/gradingTipView") and the hot-update settings "HotUpdateSetting". Every one
/// is read before the loaded scenes are replaced, so a missing or broken file stops the start with its name.
/// </remarks>
public static class BootScene
{
    /// <summary>Name of the start scene.</summary>
    public const string SceneName = "start";

    /// <summary>Name of the boot object at the scene's root.</summary>
    public const string BootObjectName = "Boot";

    /// <summary>Resource of the login-scene template (a child "login_view" carries the login view).</summary>
    public const string LoginTemplate = "templates/login_scene";

    /// <summary>Resource of the confirm-dialog template.</summary>
    public const string ConfirmTemplate = "templates/csComfirmPanel";

    /// <summary>Resource of the progress-bar template.</summary>
    public const string ProgressBarTemplate = "templates/ProgressBarView";

    /// <summary>Resource of the grading-tip template.</summary>
    public const string GradingTipTemplate = "templates/gradingTipView";

    /// <summary>Resource of the hot-update settings.</summary>
    public const string HotUpdateSettingName = "HotUpdateSetting";

    /// <summary>Replaces the loaded scenes with the start scene.</summary>
    /// <exception cref="FileNotFoundException">A template or the hot-update settings are missing from the resources.</exception>
    /// <exception cref="FormatException">One of them is broken; the message names the file and the field.</exception>
    public static Scene Load(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // The templates name the launch components by type name; only registered types can be named.
        ComponentRegistry.RegisterAssembly(typeof(NativeMain).Assembly);
        var login = RequireTemplate(LoginTemplate);
        var confirm = RequireTemplate(ConfirmTemplate);
        var progress = RequireTemplate(ProgressBarTemplate);
        var grading = RequireTemplate(GradingTipTemplate);
        var setting = Resources.Load<HotUpdateSetting>(HotUpdateSettingName)
                      ?? throw new FileNotFoundException($"The hot-update settings '{HotUpdateSettingName}' are missing from the resources folder '{Resources.Folder}'.");

        return scenes.LoadScene(SceneName, _ =>
        {
            var boot = new SceneObject(BootObjectName);
            var main = boot.AddComponent<NativeMain>();
            main.loginAssets = login;
            main.csConfirmAssets = confirm;
            main.progressBarAssets = progress;
            main.gradingTipAssets = grading;
            boot.AddComponent<HotUpdater>().setting = setting;
        });
    }

    /// <summary>The assets the four launch templates in <paramref name="resourcesFolder"/> name ({"asset": "name"}), in
    /// file order; a template that is missing or is no JSON adds none (loading it reports that). Any thread.</summary>
    public static IReadOnlyList<string> TemplateAssetNames(string resourcesFolder)
    {
        var names = new List<string>();
        foreach (string template in new[] { LoginTemplate, ConfirmTemplate, ProgressBarTemplate, GradingTipTemplate })
        {
            try
            {
                var root = Newtonsoft.Json.Linq.JToken.Parse(File.ReadAllText(Path.Combine(resourcesFolder, template + ".json")));
                foreach (var reference in root.SelectTokens("$..asset"))
                    if (reference.Type == Newtonsoft.Json.Linq.JTokenType.String) names.Add((string)reference!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException) { }
        }
        return names;
    }

    /// <summary>Reads and checks the four launch templates of <paramref name="resourcesFolder"/> ahead (see
    /// <see cref="Template.Prefetch"/>), so that <see cref="Load"/> does not parse them on the main thread. Any thread;
    /// what goes wrong here is met again, and reported, by <see cref="Load"/>.</summary>
    public static void PrefetchTemplates(string resourcesFolder)
    {
        try
        {
            ComponentRegistry.RegisterAssembly(typeof(NativeMain).Assembly);
        }
        catch (ArgumentException)
        {
            return;
        }
        Template.Prefetch(resourcesFolder, [LoginTemplate, ConfirmTemplate, ProgressBarTemplate, GradingTipTemplate]);
    }

    private static Template RequireTemplate(string name)
        => Template.Load(name) ?? throw new FileNotFoundException($"The template '{name}' is missing from the resources folder '{Resources.Folder}'.");
}
