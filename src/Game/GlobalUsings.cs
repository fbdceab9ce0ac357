global using System;
global using System.Collections;
global using System.Collections.Generic;
global using System.Linq;
global using TableFootball.Platform;
global using Vec3 = System.Numerics.Vector3;
global using Vec2 = System.Numerics.Vector2;
global using Random = TableFootball.Platform.Random;
global using Debug = TableFootball.Platform.Debug;
