using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>Marks a run-wide object; its object name is its identity.</summary>
public sealed class UniqueNamedObject : Component
{
}

/// <summary>
/// Creates each run-wide object of its list once per run, by object name, then removes itself.
/// Entering the first scene again creates only what is missing.
/// </summary>
public sealed class UniqueNamedObjectInstancer : Component
{
    /// <summary>In creation order; each template's name is the name of the object it builds.</summary>
    public List<Template> templates = new();

    protected override void Awake()
    {
        InstantiateUniqueObjects(GetInstanciableObjects());
        Destroy(GameObject);
    }

    public List<Template> GetInstanciableObjects()
    {
        var existing = new HashSet<string>(StringComparer.Ordinal);
        foreach (var u in Engine.FindObjectsOfType<UniqueNamedObject>()) existing.Add(u.GameObject.Name);
        var result = new List<Template>(templates.Count);
        foreach (var t in templates)
            if (!existing.Contains(t.Name)) result.Add(t);
        return result;
    }

    public void InstantiateUniqueObjects(List<Template> toCreate)
    {
        foreach (var t in toCreate)
        {
            var go = Engine.Instantiate(t);
            go.Name = t.Name;
            if (go.GetComponent<UniqueNamedObject>() == null) Log.Warning($"[UniqueNamedObjectInstancer] {t.Name} carries no UniqueNamedObject; it will be created again next time.");
        }
    }
}
