using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// The pet pen at home, on "animalPointCenter": the owned pets that are not with the heroine stand on its points,
/// and it follows every pet change by message (the summoned pet leaves it, the replaced one comes back).
/// </summary>
public class SetAnimalOnField : Component
{
    /// <summary>The pen's standing points, in order.</summary>
    public List<SceneObject> pointList = new();
    /// <summary>The pets standing in the pen, in order.</summary>
    public List<SceneObject> animalList = new();
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The point each pet of <see cref="animalList"/> stands on, at the same index.</summary>
    public List<SceneObject> registeredPosList = new();

    protected override void Start()
    {
        dataSet = Manager.Get<DataSet>(World);
        Invoke(nameof(SetList), 0.2f);
    }

    public void SetList()
    {
        var ds = dataSet;
        if (ds == null) return;
        var free = new List<SceneObject>(pointList);
        foreach (var id in ds.animalList)
        {
            if (free.Count == 0) break;
            if (id == ds.nowAnimalName || id == "blackJoe") continue;
            var point = free[World.Random.Range(0, free.Count)];
            if (Place(id, point)) free.Remove(point);
        }
    }

    /// <summary>The pet <paramref name="targetName"/> leaves the pen: it is with her now.</summary>
    public void SummonPat(string targetName)
    {
        int i = animalList.FindIndex(p => p.Name == targetName);
        if (i < 0) return;
        UIOperator.Discard(animalList[i]);
        animalList.RemoveAt(i);
        registeredPosList.RemoveAt(i);
    }

    /// <summary>The pet <paramref name="targetName"/> comes to the first free point; none free, it stays away.</summary>
    public void AddPat(string targetName)
    {
        foreach (var point in pointList)
        {
            if (registeredPosList.Contains(point)) continue;
            Place(targetName, point);
            return;
        }
    }

    private bool Place(string id, SceneObject point)
    {
        var template = World.Resources.Load<Template>("Enemy/" + id);
        if (template == null)
        {
            World.Log.Warn($"pet pen: no template \"Enemy/{id}\"; the pet does not stand in the pen");
            return false;
        }
        var yaw = World.Random.Range(0f, 360f);
        var pet = World.Instantiate(template, point.Position, Rotations.Euler(new System.Numerics.Vector3(0f, yaw, 0f)));
        pet.Name = id;
        if (pet.GetComponent<NavMeshAgent>() == null) pet.AddComponent<NavMeshAgent>().radius = 0.01f;
        registeredPosList.Add(point);
        animalList.Add(pet);
        World.Log.Show("field", $"{id} waits in the pen", $"{Manager.Get<UIOperator>(World)?.Called(pet) ?? Log.InWords(id)} waits in the pen");
        return true;
    }
}
