global using System;
global using System.Collections;
global using System.Collections.Generic;
global using System.Collections.Immutable;
global using Vec3 = System.Numerics.Vector3;
global using Vec2 = System.Numerics.Vector2;
