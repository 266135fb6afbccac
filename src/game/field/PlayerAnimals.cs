using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

// Mounts and pets: summoning the current pet (a mount she rides, or a pet that walks after her), the mount table
// of speeds and defences, releasing a pet where it stands with a sign over it, calling it back, and the battle
// companion slot.
public partial class Player
{
    // A pet as the player reads it, for the transcript.
    private string PetName(string id) => Manager.Get<UIOperator>(World)?.NameOf(id) ?? Log.InWords(id);

    /// <summary>Her walking speed on foot, restored by every stats reset.</summary>
    public const float FootSpeed = 3.5f;
    /// <summary>A summoned pet is put on the navigation mesh within this distance of its spawn point.</summary>
    public const float PetPlacementRadius = 5f;
    /// <summary>A following pet stops this far from where it is sent.</summary>
    public const float PetStoppingDistance = 3.1f;
    /// <summary>Dismount hints shown over the game's lifetime.</summary>
    public const int DismountHints = 3;
    private const string ArrivalEffect = "Effect/homeMagicAfter";
    private const string HintWindow = "blackInfoWindow_bottom";
    private const string HintCountKey = "patOffSign";

    /// <summary>
    /// Summons the pet <see cref="DataSet.nowAnimalName"/>: the pet out before and the one left in the field go,
    /// and the new one arrives from "Enemy/" + its id, as a mount under her or as a pet at her side.
    /// </summary>
    public void SetAnimal()
    {
        SetStart();
        var ds = dataSet;
        if (ds == null)
        {
            World.Log.Warn($"player '{Obj.Path}': no game state; no pet is summoned");
            return;
        }
        string id = ds.nowAnimalName;
        var template = World.Resources.Exists<Template>("Enemy/" + id) ? World.Resources.Load<Template>("Enemy/" + id) : null;
        if (template == null)
        {
            World.Log.Warn($"pet '{id}': no template \"Enemy/{id}\"; no pet is summoned");
            return;
        }
        if (!ds.animalList.Contains(id)) ds.animalList.Add(id);

        var pen = World.Find("animalPointCenter");
        if (pen != null)
        {
            pen.SendMessage("SummonPat", id);
            if (Live(oldPat)) pen.SendMessage("AddPat", oldPat!.Name);
            else if (Live(patObj)) pen.SendMessage("AddPat", patObj!.Name);
        }
        if (Live(patObj))
        {
            Invoke(nameof(PatChangeMessage), 1f);
            Effect(patObj!.Position);
            dataSet?.PlaySound("magic_1");
            Vanish(patObj, "trash");
        }
        if (Live(oldPat))
        {
            Effect(oldPat!.Position);
            Vanish(oldPat, "trashed");
        }

        // Spawned at her side first: only the instance tells whether it is a mount, which stands where she does.
        var pet = World.Instantiate(template, NavDestination(Obj.Position), Obj.Rotation);
        var riding = pet.GetComponent<Riding>();
        if (riding == null)
        {
            var side = Obj.Find("patPoint");
            if (side == null) World.Log.Warn($"player '{Obj.Path}' has no child \"patPoint\"; the pet '{id}' arrives where she stands");
            else pet.Position = NavDestination(side.Position);
        }
        var petAgent = pet.GetComponent<NavMeshAgent>();
        if (riding != null) Mount(pet, riding, id, petAgent);
        else Follower(pet, id, ref petAgent);

        SetAnimalStats();
        if (id == "blackJoe")
        {
            int line = World.Random.Range(2550, 2555);
            ui?.MiniTalkWindow(pet, Num.Text(line));
        }
        if (pet.GetComponent<SubPlayer>() != null && bs != null) bs.subPlayer = pet;
        if (petAgent != null && petAgent.baseOffset > 0f)
        {
            if (petAgent.radius < 0.1f && pet.LocalScale.X < 50f) petAgent.radius = 0.1f;
            pet.Position += new Vector3(0f, petAgent.baseOffset * pet.LocalScale.Y, 0f);
        }
    }

    private void Mount(SceneObject pet, Riding riding, string id, NavMeshAgent? petAgent)
    {
        pet.SetParent(Obj, keepWorldPlacement: true);
        if (petAgent != null) petAgent.Enabled = false;
        var capsule = pet.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        Animate("idle_riding", 0f);
        ridingMode = true;
        ridingPoint = riding.ridingPoint;
        if (ridingPoint == null) World.Log.Warn($"mount '{id}' has no riding point; she sits where she stands");
        patObj = pet;
        pet.Name = id;
        World.Log.Show("field", $"she rides {id}", $"she rides {PetName(id)}");
        if (changeEffect || animalHomeEffectWhenSet)
        {
            Arrival(pet);
            changeEffect = false;
            animalHomeEffectWhenSet = false;
        }
    }

    private void Follower(SceneObject pet, string id, ref NavMeshAgent? petAgent)
    {
        if (petAgent == null)
        {
            petAgent = pet.AddComponent<NavMeshAgent>();
            petAgent.acceleration = 800f;
            petAgent.angularSpeed = 800f;
            // Taken while the riding flags still say what she had before: a pet following a mount keeps its pace.
            petAgent.speed = dataSet!.SetWalkSpeed();
            petAgent.radius = 0.01f;
            petAgent.stoppingDistance = PetStoppingDistance;
        }
        ridingMode = false;
        dataSet!.ridingMode = false;
        Animate("idle_standing", 0.2f);
        patObj = pet;
        pet.Name = id;
        World.Log.Show("field", $"{id} follows her", $"{PetName(id)} follows her");
        if (changeEffect)
        {
            Arrival(pet);
            changeEffect = false;
        }
    }

    /// <summary>The arrival effect, its sound and the message that the pet is here.</summary>
    private void Arrival(SceneObject pet)
    {
        Effect(pet.Position);
        dataSet?.PlaySound("magic_1");
        ui?.ShowInfoText(125, true);
    }

    private void Effect(Vector3 at)
    {
        var effect = World.Resources.Load<Template>(ArrivalEffect);
        if (effect != null) World.Instantiate(effect, at, Quaternion.Identity);
    }

    private static bool Live(SceneObject? o) => o != null && !o.IsRemoved && !o.IsRemoving;

    /// <summary>Named first, so that lookups by name in this frame no longer find it.</summary>
    private void Vanish(SceneObject? o, string name)
    {
        if (o == null || o.IsRemoving) return;
        o.Name = name;
        World.Destroy(o);
    }

    /// <summary>The walking stats on foot, then the mount table's row for the current pet, then her speed.</summary>
    public void SetAnimalStats()
    {
        SetOffAnimalStats();
        var ds = dataSet;
        if (ds == null) return;
        string id = ds.nowAnimalName;
        float def = ds.def;
        switch (id)
        {
            case "ruka-pat": Ride(ds, 6.5f, 0f); ds.agtEffectByAnimal = 2f; break;
            case "jirconiaJunior-pat": Ride(ds, 2.5f, MathF.Floor(def * 1.5f) + 2f); break;
            case "bossBoar-pat": Ride(ds, 4.7f, MathF.Floor(def * 0.5f) + 2f); break;
            case "angryBoar": Ride(ds, 5.5f, MathF.Floor(def * 0.1f) + 2f); break;
            case "grayWolf-pat": Ride(ds, 5f, 0f); break;
            case "blueWolf-pat": Ride(ds, 5f, 0f); break;
            case "turtle-swim-pat": Ride(ds, 1.5f, MathF.Floor(def)); break;
            case "pinkTurtle-swim-pat": Ride(ds, 1.5f, MathF.Floor(def * 0.5f)); ds.waterAgtEffect = 1f; break;
            case "ballbat-pat":
                ds.ridingMode = false;
                ridingMode = false;
                break;
            case "gremy-pat": ds.ruminaid = true; break;
        }
        if (agent != null) agent.speed = ds.SetWalkSpeed();
        ds.swimOK = id.Contains("swim", StringComparison.Ordinal);
        if (ds.swimOK) World.Find("seaArea")?.SendMessage("Check");
    }

    private static void Ride(DataSet ds, float speed, float def)
    {
        ds.ridingMode = true;
        ds.animalSpeed = speed;
        ds.animalDef = def;
    }

    /// <summary>The walking stats on foot: no mount speed, defence or agility bonus.</summary>
    public void SetOffAnimalStats()
    {
        SetStart();
        var ds = dataSet;
        if (ds == null) return;
        ds.waterAgtEffect = 0f;
        ds.agtEffectByAnimal = 1f;
        ds.animalDef = 0f;
        ds.walkSpeed = FootSpeed;
        ds.animalSpeed = 0f;
        ds.ruminaid = false;
        var playerAgent = ds.playerObj?.GetComponent<NavMeshAgent>();
        if (playerAgent != null) playerAgent.speed = ds.walkSpeed;
    }

    /// <summary>Releases the current pet where it stands, with a sign over it that calls it back.</summary>
    public void SetOffAnimal()
    {
        SetStart();
        var pet = patObj;
        if (!Live(pet)) return;
        var ds = dataSet;
        if (ridingMode && World.Settings.GetInt(HintCountKey) < DismountHints)
        {
            ds?.PlaySound("questionSound");
            ui?.CreateInstantWindow(HintWindow);
            World.Settings.SetInt(HintCountKey, World.Settings.GetInt(HintCountKey) + 1);
        }
        ui?.SetOffSign(pet);
        pet!.SetParent(null, keepWorldPlacement: true);
        PlayIdle(pet);
        oldPat = pet;
        oldPatObj = pet;
        var petAgent = pet.GetComponent<NavMeshAgent>();
        if (petAgent != null) petAgent.Enabled = true;
        World.Log.Show("field", $"{pet.Name} stays here", $"{PetName(pet.Name)} stays here");
        EndPet();
        if (ds != null && ds.swimmingMode)
        {
            if (agent != null) agent.speed = 1f;
            HideStick();
            Animate("swim", 0.2f);
        }
        else if (agent != null && ds != null) agent.speed = ds.SetWalkSpeed();
    }

    /// <summary>Releases a following pet with the hint; nothing while she rides or has no pet.</summary>
    public void SetOffNormalAnimal()
    {
        SetStart();
        var ds = dataSet;
        if (ds == null || ds.ridingMode || ds.nowAnimalName.Length == 0) return;
        ds.PlaySound("questionSound");
        ui?.CreateInstantWindow(HintWindow);
        SetOffAnimal();
    }

    /// <summary>The current pet goes at once; she stands on her own feet.</summary>
    public void SetOffAnimal2()
    {
        SetStart();
        var pet = patObj;
        if (!Live(pet)) return;
        pet!.SetParent(null, keepWorldPlacement: true);
        World.Log.Info("field", $"{pet.Name} leaves at once");
        Vanish(pet, "trash");
        EndPet();
        if (agent != null && dataSet != null) agent.speed = dataSet.SetWalkSpeed();
        anim?.Play("idle_standing");
    }

    /// <summary>No pet with her: the companion slot, the current pet's id, both riding flags and the stats.</summary>
    private void EndPet()
    {
        patObj = null;
        if (bs != null) bs.subPlayer = null;
        ridingMode = false;
        if (dataSet != null)
        {
            dataSet.nowAnimalName = "";
            dataSet.ridingMode = false;
        }
        SetOffAnimalStats();
    }

    private static void PlayIdle(SceneObject pet)
    {
        var legacy = pet.GetComponent<LegacyAnimation>();
        if (legacy != null) legacy.Play("idle");
        else pet.GetComponent<Animator>()?.Play("idle");
    }

    /// <summary>The pet left in the field comes back to her, as it came the first time (a mount with the arrival effect).</summary>
    public void ResetAnimal()
    {
        SetStart();
        var pet = oldPat;
        if (!Live(pet) || dataSet == null) return;
        play?.StopMoving();
        dataSet.nowAnimalName = pet!.Name;
        animalHomeEffectWhenSet = true;
        SetAnimal();
    }

    /// <summary>The weapon model's mesh is hidden (it still counts as shown), then the pet is released.</summary>
    public void HideStickAndSetOffPat()
    {
        if (stick != null && !stick.IsRemoving) ShowMeshes(stick, false);
        SetOffAnimal();
    }

    /// <summary>A following pet's agent off; nothing while she rides or has no pet.</summary>
    public void SetAnimalNavOff() => PetNav(false);

    public void SetAnimalNavOn() => PetNav(true);

    private void PetNav(bool on)
    {
        if (ridingMode || !Live(patObj)) return;
        var petAgent = patObj!.GetComponent<NavMeshAgent>();
        if (petAgent == null) return;
        petAgent.Enabled = on;
        World.Log.Info("field", $"{patObj.Name} {(on ? "walks again" : "stands still")}");
    }

    /// <summary>The message that another pet is with her now; "blackJoe" speaks for himself.</summary>
    public void PatChangeMessage()
    {
        if (dataSet != null && dataSet.nowAnimalName == "blackJoe") return;
        ui?.ShowInfoText(66, true);
    }

    /// <summary>The nearest point of the navigation mesh within 5 of <paramref name="p"/>, or <paramref name="p"/> itself.</summary>
    public Vector3 NavDestination(Vector3 p) =>
        World.Navigation.SamplePosition(p, PetPlacementRadius, out var hit) ? hit : p;
}
