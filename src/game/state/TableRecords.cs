namespace Vezi.Game.State;

// One record per element of the data tables. Every value stays text; whoever uses a field parses it there.

/// <summary>An item of the item table.</summary>
public class itemStat
{
    public string id = "";
    public string area = "";
    public string type = "";
    public string power = "";
    public string needItem = "";
    public string cost = "";
    public string spriteName = "";
}

/// <summary>The name and explanation of an item, in the language of the table.</summary>
public class itemNameStat
{
    public string id = "";
    public string name = "";
    public string explain = "";
}

/// <summary>A magic of the magic table.</summary>
public class magicStat
{
    public string ID = "";
    public string power = "";
    public string needMp = "";
    public string needItem = "";
    public string prop = "";
    public string circleSound = "";
    public string shakePower = "";
    public string shakeTime = "";
    public string shakeTiming = "";
}

/// <summary>The name and explanation of a magic.</summary>
public class magicNameStat
{
    public string id = "";
    public string name = "";
    public string explain = "";
}

/// <summary>An enemy of the enemy table.</summary>
public class enemyStat
{
    public string enemyID = "";
    public string hp = "";
    public string att = "";
    public string sp = "";
    public string agt = "";
    public string aDef = "";
    public string mDef = "";
    public string actPattern = "";
}

/// <summary>The name and explanation of an enemy.</summary>
public class enemyNameStat
{
    public string id = "";
    public string name = "";
    public string explain = "";
}

/// <summary>One numbered info text.</summary>
public class InfoXMLField
{
    public string infoTextID = "";
    public string infoText = "";
}
