{
  "name": "Lab/Projection",
  "queue": "Geometry+1",
  "properties": {
    "_ShadowTex": { "type": "texture", "default": "black" },
    "_Color": { "type": "color", "default": [1, 1, 1, 1] }
  },
  "passes": [
    {
      "blend": "alpha",
      "zWrite": false,
      "fragment": [
        "uniform sampler2D _ShadowTex;",
        "uniform vec4 _Color;",
        "uniform mat4 _Projector;",
        "void main()",
        "{",
        "    vec4 p = _Projector * vec4(fragWorldPos, 1.0);",
        "    vec3 uvw = p.xyz / p.w * 0.5 + 0.5;",
        "    if (any(lessThan(uvw, vec3(0.0))) || any(greaterThan(uvw, vec3(1.0)))) discard;",
        "    finalColor = texture(_ShadowTex, uvw.xy) * _Color;",
        "}"
      ]
    }
  ]
}
