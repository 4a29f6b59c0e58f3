{
  "name": "Projector/ShadowMap",
  "queue": "Geometry+1",
  "properties": {
    "_ShadowTex": { "type": "texture", "default": "black" },
    "_Strength": { "type": "float", "default": 0.5 },
    "ShadowMatrix": { "type": "matrix" }
  },
  "passes": [
    {
      "blend": "alpha",
      "zWrite": false,
      "fragment": [
        "uniform sampler2D _ShadowTex;",
        "uniform float _Strength;",
        "uniform mat4 ShadowMatrix;",
        "void main()",
        "{",
        "    vec4 p = ShadowMatrix * vec4(fragWorldPos, 1.0);",
        "    vec3 uvw = p.xyz / p.w * 0.5 + 0.5;",
        "    if (any(lessThan(uvw.xy, vec2(0.0))) || any(greaterThan(uvw.xy, vec2(1.0)))) discard;",
        "    finalColor = vec4(0.0, 0.0, 0.0, _Strength * texture(_ShadowTex, uvw.xy).a);",
        "}"
      ]
    }
  ]
}
