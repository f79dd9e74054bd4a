using MarblePeakRun.Platform.Animation;

namespace MarblePeakRun.Platform.Content;

/// <summary>
/// Checks every content file at once (tests, tools): each template, scene, atlas and animator
/// controller is read through the resources and every reference in them must resolve. The result
/// is one line per problem, empty when all is well.
/// </summary>
public sealed class ContentValidator
{
    private readonly Resources _resources;

    public ContentValidator(Resources resources)
    {
        _resources = resources;
    }

    /// <summary>
    /// Reads every template under templates/ and returns one line per problem: files that fail to load,
    /// and references (templates, sprites, clips, animators) that do not resolve.
    /// </summary>
    public IReadOnlyList<string> ValidateAllTemplates()
    {
        var problems = new List<string>();
        foreach (string path in _resources.ListResources("templates", ".json"))
        {
            var (value, error) = _resources.Peek(Resources.ResourceKind.Template, path);
            if (value is not Template t)
            {
                problems.Add(error ?? $"templates/{path}.json: cannot be read");
                continue;
            }
            problems.AddRange(t.Warnings);
            CheckReferences(t.References, problems);
        }
        return problems;
    }

    /// <summary>Reads every scene under scenes/ and returns one line per problem, like <see cref="ValidateAllTemplates"/>.</summary>
    public IReadOnlyList<string> ValidateAllScenes()
    {
        var problems = new List<string>();
        foreach (string name in _resources.ListResources("scenes", ".json"))
        {
            var scene = _resources.LoadScene(name, out string? error);
            if (scene == null)
            {
                problems.Add(error ?? $"scenes/{name}.json: cannot be read");
                continue;
            }
            problems.AddRange(scene.Warnings);
            CheckReferences(scene.References, problems);
        }
        return problems;
    }

    /// <summary>Every atlas, animator controller, template and scene checked; one line per problem.</summary>
    public IReadOnlyList<string> ValidateAllContent()
    {
        var problems = new List<string>();
        foreach (string atlas in _resources.ListResources("sprites", ".json"))
        {
            var (value, error) = _resources.Peek(Resources.ResourceKind.Atlas, atlas);
            if (value is SpriteAtlas a)
            {
                problems.AddRange(a.Warnings);
            }
            else
            {
                problems.Add(error!);
            }
        }
        foreach (string name in _resources.ListResources("animators", ".json"))
        {
            var (value, error) = _resources.Peek(Resources.ResourceKind.Animator, name);
            if (value is not AnimatorController && error != null)
            {
                problems.Add(error);
            }
        }
        problems.AddRange(ValidateAllTemplates());
        problems.AddRange(ValidateAllScenes());
        return problems;
    }

    private void CheckReferences(IReadOnlyList<(string Path, string Message)> references, List<string> problems)
    {
        foreach (var (path, message) in references)
        {
            if (_resources.Load<Template>(path) == null)
            {
                problems.Add(message);
            }
        }
    }
}
