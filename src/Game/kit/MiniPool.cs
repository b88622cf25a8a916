// MiniPool<T>: a small pool of copies of one template object that carries a component T. Spawn hands
// out the first copy, in creation order, that is not active, or makes a new one; Collect hides every
// copy; Release destroys them all. Copies destroyed from outside (with their scene) are dropped.

namespace MixCrew.Game.Kit;

public sealed class MiniPool<T> where T : Component
{
    public List<GameObject> list = new();
    public Dictionary<GameObject, T> dict = new();
    public GameObject? template;
    public Transform? parent;

    public void OnInit(GameObject template, Transform? parent)
    {
        this.template = template;
        this.parent = parent;
    }

    public T Spawn(Vector3 pos, Vector3 rot)
    {
        GameObject? go = null;
        for (var i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            if (!candidate.Exists())
            {
                dict.Remove(candidate);
                list.RemoveAt(i--);
                continue;
            }
            if (!candidate.activeInHierarchy) { go = candidate; break; }
        }
        if (go == null)
        {
            if (template == null) throw new InvalidOperationException($"MiniPool<{typeof(T).Name}> has no template: call OnInit first");
            go = EngineObject.Instantiate(template, parent);
            list.Add(go);
            dict[go] = go.GetComponent<T>()
                ?? throw new InvalidOperationException($"template '{template.name}' has no {typeof(T).Name}");
        }
        go.transform.position = pos;
        go.transform.eulerAngles = rot;
        go.SetActive(true);
        return dict[go];
    }

    public void Collect()
    {
        foreach (var go in list)
            if (go.Exists() && go.activeSelf) go.SetActive(false);
    }

    public void Release()
    {
        foreach (var go in list) EngineObject.Destroy(go);
        list.Clear();
        dict.Clear();
    }
}
