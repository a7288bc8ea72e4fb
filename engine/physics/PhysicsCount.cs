namespace Sweepshot.Engine.Physics;

/// <summary>
/// One owner's share of the physics world at a moment: bodies that move (dynamic or kinematic), how many of
/// them are awake, static bodies, and the contacts and constraints the solver works on (both bodies asleep
/// costs it nothing, so those are not counted).
/// </summary>
public struct PhysicsCount
{
    public int Bodies;
    public int Awake;
    public int Static;
    public int Contacts;
    public int Constraints;

    public void Add(in PhysicsCount other)
    {
        Bodies += other.Bodies;
        Awake += other.Awake;
        Static += other.Static;
        Contacts += other.Contacts;
        Constraints += other.Constraints;
    }
}
