# Shapes the numbers of enemies.json and items.json from the landed catalogue and a handful of
# design knobs (below); tools/Balance then measures the result. Move lists, names and every other
# field are kept as they are; encounters.json (who is met where) is read for the depth bands and copied.
#   python3 tools/Balance/shape.py tools/Balance/baseline OUT_DIR [KNOB=VALUE ...]
import json, sys, math
K = dict(
  W0=0.03, W1=0.07, Wramp=300,    # a wrong answer's damage as a share of max HP (typical timing), rising from W0 at the entrance to W1 at depth Wramp
  EX=3.8,                         # exchanges an ordinary battle is aimed at (floors and misses make it 4-5)
  FR=0.69,                        # the typical model's time fraction (40-70 frames of 180)
  ACC=0.9,                        # the typical model's accuracy
  DEFSH=0.30,                     # enemy defence: 1 + this share of the hero's expected attack above 15
  LVL=20.0,                       # steps per level of the typical hero (max HP 50 + 10 a level)
  ATK0=15, ATKS=0.06, DEF0=5, DEFS=0.025,   # the typical hero's expected attack and defence by depth
  PRICE=0.6, PRICEUP=3.5,         # weapon and armour prices: landed price x PRICE x (1 + PRICEUP x rank/15)
  GOLD=1.0, EXP=1.0,              # multipliers on the landed gold and experience
  BOSSW=[0.22,0.23,0.27,0.40,0.26], BOSSEX=[10,11,12,14,16],   # the bosses' wrong-answer damage and fight length
  MIMW=0.16,                      # the mimics' wrong-answer damage
  POS=0.3,                        # where in its depth range an enemy is aimed (0 its first step, 1 its last)
  POS0=0.1,                       # the same for the four met from the entrance, which a bare-handed hero fights first
)
for a in sys.argv[3:]:
    k,v=a.split('='); K[k]=json.loads(v)
src, out = sys.argv[1], sys.argv[2]
E=json.load(open(src+'/enemies.json'))
I=json.load(open(src+'/items.json'))
# Who is met where comes from the catalogue's own encounters file: each enemy is aimed at its depth band.
C=json.load(open(src+'/encounters.json'))
depth={}
for row in C['encounters']+C['mimics']:
    depth[row['enemyName']]=(row['from'],row['to'])
lo,hi=C['mimicChests']['from'],C['mimicChests']['to']
for row in C['mimics']:
    n=row['enemyName']; depth[n]=(max(depth[n][0],lo),min(depth[n][1],hi))
bosses=[b['enemyName'] for b in C['bosses']]
for b in C['bosses']: depth[b['enemyName']]=(b['depth'],b['depth'])
def hero(d):
    L=1+d/K['LVL']; hp=50+10*(L-1)
    return hp, K['ATK0']+K['ATKS']*d, K['DEF0']+K['DEFS']*d, L
def W(d): return K['W0']+(K['W1']-K['W0'])*min(1,d/K['Wramp'])
for e in E['enemies']:
    n=e['enemyName']; lo,hi=depth[n]; d=lo+(K['POS0'] if lo==1 else K['POS'])*(hi-lo)
    hp,atk,df,L=hero(d)
    pat=e['actionPattern']
    strikable=sum(1 for c in pat if 0<=c<=19)/12
    if n in bosses:
        i=bosses.index(n); w=K['BOSSW'][i]; ex=K['BOSSEX'][i]
    elif any(m['enemyName']==n for m in C['mimics']):
        w=K['MIMW']; ex=K['EX']+0.7
    else:
        w=W(d); ex=K['EX']
    edef=max(1,round(1+K['DEFSH']*(atk-15)))
    strike=K['FR']*(atk-edef)
    strikes=ex*K['ACC']*strikable
    e['defense']=edef
    e['hp']=max(8,round(strikes*strike))
    e['attack']=max(2,round(df + w*hp/K['FR']))
    e['exp']=max(1,round(e['exp']*K['EXP']))
    e['dropGold']=max(1,round(e['dropGold']*K['GOLD']))
for it in I['items']:
    i=it['id']
    if 1<=i<=16: t=(i-1)/15
    elif 17<=i<=32: t=(i-17)/15
    else: continue
    it['itemValue']=int(round(it['itemValue']*K['PRICE']*(1+K['PRICEUP']*t)/10)*10)
import os
os.makedirs(out,exist_ok=True)
def dump(obj,key,path):
    with open(path,'w') as f:
        f.write('{\n  "%s": [\n'%key)
        f.write(',\n'.join('    '+json.dumps(x,ensure_ascii=False,separators=(', ',': ')) for x in obj[key]))
        f.write('\n  ]\n}\n')
dump(E,'enemies',out+'/enemies.json'); dump(I,'items',out+'/items.json')
import shutil
shutil.copyfile(src+'/encounters.json',out+'/encounters.json')
