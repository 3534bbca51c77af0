namespace MinaretRun.Game.Flow;

/// <summary>The heading and story of each set of four levels, shown on the start screen.</summary>
public static class LevelDiscription
{
    /// <summary>Heading of set r (0-based); the last four belong to no set of the 48 levels.</summary>
    public static readonly string[] levelHeading =
    {
        "Bomber Monkey",
        "Flying Carpet",
        "Liberate Genie",
        "Rescue The Parrot",
        "Treasure Chest",
        "Miracle Ring",
        "Elixir of Life",
        "Magic Ball",
        "Find the Lamp",
        "Extricate Sultan",
        "The End of Vezir",
        "Princess Yasmine",
        "Rainy Cloud",
        "Enchanted Genie",
        "Tavrin's Love",
        "Egg-stra Protection",
    };

    /// <summary>Story of set r (0-based), as the player reads it.</summary>
    public static readonly string[] levleDiscription =
    {
        "Your friend Bomber Monkey who was trying to deliver the letter to the princess but got captured and had been bewitched with a magic spell by a sorceress of the palace .Save his life by breaking the Magic Spell.He will Help you in other missions by throwing Bombs on the traps.",
        "The Flying Carpet is Hidden in the palace in high security and is heavily guarded.You will need this carpet for your future missions.Beware of the traps planted all through the way.",
        "Drago Genie is captured in the Magic Crystal, which drains His powers.Please help him come out of this trouble and you will be paid back by him.",
        "Pappu Parrot Who served as Vezir's henchman is now caged as it refused to follow Sorcerer's maliciousness and villainous instructions.If you can rescue the parrot, it will serve you whole heartedly and reveal all of Sorcerer's secrets.",
        "Your Friend Parrot has found a treasure chest. In it there are gemstones that can make everyone rich.You must make every effort to get to the treasure and save it from going into wrong hands.",
        "A giant creature has entered the City causing parts of it to collapse causing chaos and claiming many lives. Please take charge and get the Miracle Ring to capture the creature.Only You can do it.",
        "Someone brought news that there is an Elixir of Life Hidden around you.Find this and drink it before anyone else does.You have many impossible missions to accomplish.",
        "Vezir has captured Princess Yasmine and hid her at an unknown place. You must find the Magic Ball which can be used as a navigator to locate her.",
        "The magic mirror has turned Bomber Monkey into a rat and Pappu Parrot into a lizard. You must find the lamp to reverse the Spell. I know it's not an easy task but only a brave Man like you can do this.",
        "Vazir has captured the Sultan and locked him in the dungeon.He is forcing him to give his daughter to the Him in marriage.You must fight all the challenges to save him.Its our moral obligation to rescue him.",
        "The City is still under Vezir's control he is treating them with extreme cruelty and making them work like slaves. Tavrin should stop him by destroying his Magic Wand which is the only way to kill him.",
        "The Vezir had taken Yasmine! as captive to take revenge on you.Pappu Parrot brought the news that she is under a magic spell hidden somewhere in the palace.Please save her and she will be yours forever.",
    };
}
