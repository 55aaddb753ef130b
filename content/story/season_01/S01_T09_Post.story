# The garden party closes the first season.
= start
/lookAt 4080e256-dc29-5235-ab4e-3b69061db8ec size=0.36 duration=0.8
/char Nell appearance=smile duration=0.4
/printer appearance=Left
Nell> Everyone came, {PlayerName}. Even the gulls.
[Choice_S001_D003_T03_Party == party_tea] Nell> Tea and cake on the lawn, and not one cup left clean.
[Choice_S001_D003_T03_Party == party_bonfire] Nell> A bonfire on the lawn, and sparks all the way up to the stars.
/char Otto appearance=smile duration=0.4
/printer appearance=Right
Otto> Rose would have danced till the lighthouse came on.
/char Nell visible=false duration=0.3
/char Ivy appearance=calm duration=0.4
Ivy> From up there, the garden looks like a lantern itself now.
/char Otto visible=false duration=0.3
/char Nell appearance=calm duration=0.4
/printer appearance=Left
Nell> Thank you for waking it. Beyond the headland there's more of the cove waiting, whenever you're ready.
/setActiveLocation e73747f2-9314-543a-8d20-6819a9878377 size=0.55 duration=1.6
/hideAll duration=0.4
