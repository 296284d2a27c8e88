namespace Territory.Geometry;
