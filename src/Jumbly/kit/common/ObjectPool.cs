using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>A small pool of one template's copies under a fixed parent. Taking and returning does not switch them.</summary>
public class ObjectPool
{
    readonly GameObject template;
    readonly Transform spawnerTrans;
    readonly List<GameObject> listAvailable = new();
    readonly List<GameObject> listCurrent = new();

    public ObjectPool(GameObject template, Transform spawnerTrans)
    {
        this.template = template ?? throw new ArgumentNullException(nameof(template));
        this.spawnerTrans = spawnerTrans ?? throw new ArgumentNullException(nameof(spawnerTrans));
    }

    public List<GameObject> ListCurrent => listCurrent;
    public List<GameObject> ListAvailable => listAvailable;

    /// <summary>Called with each object that is given back.</summary>
    public event Action<GameObject>? OnObjRemoved;

    /// <summary>The first idle object (a new copy when none is idle), now counted as in use.</summary>
    public GameObject GetObjInPool()
    {
        while (listAvailable.Count == 0) InitantiateObj();
        var obj = listAvailable[0];
        listAvailable.RemoveAt(0);
        listCurrent.Add(obj);
        return obj;
    }

    public void InitantiateObj() => listAvailable.Add(EngineObject.Instantiate(template, spawnerTrans));

    public void RemoveObj(GameObject obj)
    {
        if (!listCurrent.Remove(obj)) return;
        listAvailable.Add(obj);
        obj.transform.SetParent(spawnerTrans, true);
        OnObjRemoved?.Invoke(obj);
    }

    public void RemoveAllCurrentObj()
    {
        while (listCurrent.Count > 0) RemoveObj(listCurrent[0]);
    }

    public void DestroyListAvailable()
    {
        while (listAvailable.Count > 0)
        {
            EngineObject.Destroy(listAvailable[0]);
            listAvailable.RemoveAt(0);
        }
    }
}
