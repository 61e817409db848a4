/// <summary>What a runner is doing.</summary>
public enum PlayerState
{
    STANBY = 0,
    RUNNING = 1,
    JUMPING = 2,
    WALL_RUNNING = 3,
    CLIMBING = 4,
}

/// <summary>The kind of speed boost a runner takes.</summary>
public enum BoostType
{
    WALL_BOOST = 0,
    JUMP_BOOST = 1,
    SLIDER_BOOST = 2,
    OBSTACLE_BOOST = 3,
    TYROLIENNE_BOOST = 4,
}
